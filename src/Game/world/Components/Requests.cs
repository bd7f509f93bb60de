using System.Numerics;
using Ormsand;
using Ormsand.Autogen;
using Zuq.Engine.Navigation;
using Zuq.Engine.Ecs;

namespace ecs;

// Requests: one request component on an entity of its own, made by a suspending script native. The fields
// the native writes are inputs, the others results. Fields keep the declared order; the script bindings
// reach them by position.

/// <summary>Find the units of <see cref="party_type"/> within <see cref="radius"/> of <see cref="target_pos"/>.</summary>
public partial struct FilterUnitsRequest
{
    public EnumParty party_type;
    public Vector3 target_pos;
    public float radius;
    public HList<Entity> found_units;
}

/// <summary>Find a target for <see cref="inflictor"/>, whose party is <see cref="party"/>.</summary>
public partial struct FindTargetRequest
{
    public Entity inflictor;
    public EnumParty party;
    public Entity found_target;
}

/// <summary>Find where <see cref="inflictor"/> can attack <see cref="target"/> from.</summary>
public partial struct FindAttackPosRequest
{
    public Entity inflictor;
    public Entity target;
    /// <summary>The result on the ground plane (x, z); none when no position was found.</summary>
    public Vector2? attack_pos2d;
}

/// <summary>Wait until <see cref="waiter"/> takes damage; the results sum what came.</summary>
public partial struct DamageWaitRequest
{
    public Entity waiter;
    public Entity result_inflictor;
    public uint result_amount;
}

/// <summary>Move <see cref="entity"/> after <see cref="target"/> along a navigation path.</summary>
public partial struct NavTransformRequest
{
    /// <summary>The mover.</summary>
    public Entity entity;
    public Entity target;
    public float radius;
    public NavMeshPath? path;
    /// <summary>A copy of the mover's <see cref="NavAgent"/>.</summary>
    public NavAgent nav;
}

/// <summary>Declared, used nowhere.</summary>
public partial struct NavPositionRequest
{
    public NavAgent agent;
    public Vector3 pos;
    public bool isGoing;
}
