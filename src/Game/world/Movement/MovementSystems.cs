using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Engine.Tweens;

namespace ecs;

/// <summary>Starts one jump of the entity's object by the event's direction, <see cref="PushEvent.power"/> high, over its time.</summary>
public sealed class PushSystem : IRunSystem
{
    private Filter<Inc<PushEvent, TRS>, Exc<DisabledTag>> filter = null!;

    public void Run()
    {
        foreach (var e in filter)
        {
            ref var push = ref e.Get<PushEvent>();
            var tfm = e.Get<TRS>().tfm!;
            tfm.DoJump(tfm.Position + push.direction, push.power, 1, push.ttl);
        }
    }
}

/// <summary>
/// Moves each entity straight from its start to its end over its time, counted from its start time on
/// the game clock, and ends the move on the end point. A move of no time (0 or less) ends in its first run.
/// </summary>
public sealed class MovementLinearDestinationSystem : IRunSystem
{
    private Filter<Inc<MovementLinearDestination, TRS>, Exc<DisabledTag>> filter = null!;

    public void Run()
    {
        float now = Time.Elapsed;
        foreach (var e in filter)
        {
            ref var move = ref e.Get<MovementLinearDestination>();
            var trs = e.Get<TRS>();
            float t = (now - move.spawnTime) / move.ttl;
            if (!(move.ttl > 0f) || t >= 1f)
            {
                trs.pos = move.endPos;
                e.Del<MovementLinearDestination>();
                continue;
            }
            trs.pos = move.startPos + (move.endPos - move.startPos) * Mathf.Clamp01(t);
        }
    }
}

/// <summary>Moves each entity toward its destination at its speed and ends the move once there.</summary>
public sealed class MovementLinearDestinationBySpeedSystem : IRunSystem
{
    private Filter<Inc<MovementLinearDestinationBySpeed, TRS>, Exc<DisabledTag>> filter = null!;

    public void Run()
    {
        float dt = Time.DeltaTime;
        foreach (var e in filter)
        {
            ref var move = ref e.Get<MovementLinearDestinationBySpeed>();
            var trs = e.Get<TRS>();
            var goal = move.pos;
            trs.pos = Vectors.MoveTowards(trs.pos, goal, move.speed * dt);
            // Read back: the object may sit under a parent that rounds the position.
            if ((trs.pos - goal).LengthSquared() < 0.001f) e.Del<MovementLinearDestinationBySpeed>();
        }
    }
}

/// <summary>Drifts each entity along its direction at its speed; the drift never ends by itself.</summary>
public sealed class MovementLinearSystem : IRunSystem
{
    private Filter<Inc<MovementLinear, TRS>, Exc<DisabledTag>> filter = null!;

    public void Run()
    {
        float dt = Time.DeltaTime;
        foreach (var e in filter)
        {
            ref var drift = ref e.Get<MovementLinear>();
            var trs = e.Get<TRS>();
            trs.pos += drift.dir * drift.speed * dt;
        }
    }
}

/// <summary>
/// Flies each entity along its cubic Bezier curve as its time runs out, and ends the flight when less
/// than a millisecond is left (the last run may pass the end point a little along the curve). A flight of
/// no time (0 or less) ends on its last point in its first run.
/// </summary>
public sealed class MovementBezierSystem : IRunSystem
{
    private Filter<Inc<MovementBezier, TRS>, Exc<DisabledTag>> filter = null!;

    public void Run()
    {
        float dt = Time.DeltaTime;
        foreach (var e in filter)
        {
            ref var fly = ref e.Get<MovementBezier>();
            var trs = e.Get<TRS>();
            fly.curr_ttl -= dt;
            if (!(fly.max_ttl > 0f))
            {
                trs.pos = fly.bz_p4;
                e.Del<MovementBezier>();
                continue;
            }
            float t = 1f - fly.curr_ttl / fly.max_ttl;
            trs.pos = MathUtils.CalculateBezierPoint(t, fly.bz_p1, fly.bz_p2, fly.bz_p3, fly.bz_p4);
            if (fly.curr_ttl < 0.001f) e.Del<MovementBezier>();
        }
    }
}

/// <summary>Turns every billboard, disabled ones too, to face the main camera (world up kept up).</summary>
public sealed class LookAtCameraSystem : IRunSystem
{
    private Filter<Inc<LookAtCamera, TRS>> filter = null!;

    public void Run()
    {
        // Without a main camera (between scenes, or in a world with no view) the billboards keep their facing.
        if (filter.Count == 0 || Camera.Main is not { } camera) return;
        var eye = camera.Transform.Position;
        foreach (var e in filter) e.Get<TRS>().tfm!.LookAt(eye);
    }
}
