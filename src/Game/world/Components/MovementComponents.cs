using System.Numerics;
using Ormsand;
using Ormsand.Autogen;
using Zuq.Engine.Ecs;

namespace ecs;

// Movement and collision areas. Fields keep the declared order (the script bindings reach them by
// position); structs are partial so their systems can add operations in files of their own.

/// <summary>A move from <see cref="startPos"/> to <see cref="endPos"/> over <see cref="ttl"/> seconds from <see cref="spawnTime"/>.</summary>
public partial struct MovementLinearDestination
{
    public Vector3 startPos;
    public Vector3 endPos;
    /// <summary>Duration in seconds.</summary>
    public float ttl;
    /// <summary>Game time of the start.</summary>
    public float spawnTime;
}

/// <summary>A move towards <see cref="pos"/> at <see cref="speed"/>.</summary>
public partial struct MovementLinearDestinationBySpeed
{
    public float speed;
    public Vector3 pos;
}

/// <summary>A move along <see cref="dir"/> at <see cref="speed"/>.</summary>
public partial struct MovementLinear
{
    public Vector3 dir;
    public float speed;
}

/// <summary>A move along a cubic Bezier curve over <see cref="max_ttl"/> seconds.</summary>
public partial struct MovementBezier
{
    public float max_ttl;
    public float curr_ttl;
    public Vector3 bz_p1;
    public Vector3 bz_p2;
    public Vector3 bz_p3;
    public Vector3 bz_p4;
}

/// <summary>Which parties an area's owner is after, and the contacts it has, has chosen to ignore, and reports.</summary>
public partial struct CollisionFilter
{
    public EnumParty party;
    public HList<Entity> forgotten_contacts;
    public HList<Entity> actual_contacts;
    public HList<Entity> contacts;
}

/// <summary>A rectangle on the ground plane: its near edge centred on <see cref="pos"/>, facing <see cref="fwd"/>.</summary>
public partial struct CollisionRect
{
    public Vector3 pos;
    public Vector3 fwd;
    public float width;
    public float length;
}

/// <summary>A circle, or a sector of <see cref="sector"/> degrees (360: the whole disc), facing <see cref="fwd"/>.</summary>
public partial struct CollisionCircle
{
    public Vector3 pos;
    public Vector3 fwd;
    public float radius;
    public float sector;
}
