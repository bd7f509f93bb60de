using System.Numerics;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using CoreExtensions = Ormsand.Zuq.Core.Extensions;

namespace ecs;

/// <summary>
/// Keeps every follow request's agent on a path to where its target stands now, while it is still
/// farther than its stopping distance. Requests never end here: the script that made one ends it.
/// </summary>
public sealed class NavSystem : IRunSystem
{
    private Filter<Inc<NavTransformRequest>> transformFilter = null!;

    public void Run()
    {
        foreach (var e in transformFilter)
        {
            ref var req = ref e.Get<NavTransformRequest>();
            if (req.nav.agent is not { } agent || req.path is not { } path) continue;
            if (!agent.HasPath || agent.RemainingDistance < agent.StoppingDistance) continue;
            // A target that died or lost its object: the agent goes on along the path it has.
            if (!TargetPoint.TryGet(req.target, out var goal)) continue;
            if (agent.CalculatePath(goal, path)) agent.SetPath(path);
        }
    }
}

/// <summary>Copies the on-screen joystick into the movement input while it is held, and (0, 0) while it is not.</summary>
public sealed class JoystickInputSystem : IRunSystem
{
    private Filter<Inc<MovementInputComponent, JoystickInputComponent>, Exc<DisabledTag>> _agents = null!;

    public void Run()
    {
        if (_agents.Count == 0) return; // the joystick is made on first use: not for worlds that have no use for it
        var joystick = JoystickInput.Instance;
        var axis = joystick.IsPressed ? joystick.Axis : Vector2.Zero;
        foreach (var e in _agents) e.Get<MovementInputComponent>().axis = axis;
    }
}

/// <summary>
/// Walks each unit's agent by its movement input on the ground at the unit's walking speed (an input
/// longer than 1 no faster than one of length 1) and keeps the unit's walking direction. A switched-off
/// agent neither walks nor has a direction.
/// </summary>
public sealed class NavAgentMovementSystem : IRunSystem
{
    private Filter<Inc<NavAgent, MovementInputComponent, Unit, NavAgentMovementComponent>, Exc<DisabledTag>> _agents = null!;

    public void Run()
    {
        float dt = Time.DeltaTime;
        foreach (var e in _agents)
        {
            var nav = e.Get<NavAgent>();
            ref var unit = ref e.Get<Unit>();
            bool active = nav.isActive;
            var v = active ? CoreExtensions.FromXY(e.Get<MovementInputComponent>().axis) : Vector3.Zero;
            if (v.LengthSquared() > 1f) v = Vector3.Normalize(v);
            unit.moveDir = v;
            if (active && v.Length() > float.Epsilon) nav.agent!.Move(v * unit.proto!.move_speed * dt);
        }
    }
}

/// <summary>
/// Turns each unit toward its target (in three dimensions), or without a target along its walking
/// direction, by at most its aiming speed; within about 0.16 degrees it snaps onto the direction. A unit
/// without a target that is standing keeps its facing; a target no longer alive, or without an object,
/// counts as none.
/// </summary>
public sealed class UnitAimSystem : IRunSystem
{
    private Filter<Inc<TRS, Unit, UnitAimComponent, Combatant>, Exc<DisabledTag>> _agents = null!;

    public void Run()
    {
        float dt = Time.DeltaTime;
        foreach (var e in _agents)
        {
            var trs = e.Get<TRS>();
            float step = e.Get<UnitAimComponent>().aimSpeed * dt;
            var target = e.Get<Combatant>().target;
            Quaternion look;
            if (TargetPoint.TryGet(target, out var at)) look = CoreExtensions.ToLook(at - trs.pos);
            else
            {
                var dir = e.Get<Unit>().moveDir;
                if (dir == Vector3.Zero) continue;
                look = CoreExtensions.ToLook(dir);
            }
            trs.rot = Rotations.RotateTowards(trs.rot, look, step);
        }
    }
}

/// <summary>
/// Drives the marked units by joystick events (no list holds it): each event's axis, at full length,
/// walks every target's agent at the unit's speed and turns the unit toward its target, or along the axis
/// without one; the event entity is destroyed after.
/// </summary>
public sealed class InputJoystickSystem : IRunSystem
{
    private Filter<Inc<InputJoystickEvent>, Exc<DisabledTag>> _events = null!;
    private Filter<Inc<TRS, NavAgent, Unit, Combatant, InputJoystickTargetTag>, Exc<DisabledTag>> _targets = null!;

    public void Run()
    {
        float dt = Time.DeltaTime;
        foreach (var ev in _events)
        {
            var v = CoreExtensions.FromXY(ev.Get<InputJoystickEvent>().axis);
            foreach (var e in _targets)
            {
                var tfm = e.Get<TRS>().tfm!;
                ref var unit = ref e.Get<Unit>();
                unit.moveDir = v;
                e.Get<NavAgent>().agent!.Move(v * unit.proto!.move_speed * dt);
                var target = e.Get<Combatant>().target;
                tfm.LookAt(TargetPoint.TryGet(target, out var at) ? at : tfm.Position + v);
            }
            ev.Destroy();
        }
    }
}
