using System.Numerics;
using Ormsand.Asserts;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace ecs;

// The components that tie an entity to its scene object and the unit's view. Their fields keep the
// declared order: the script bindings reach them by position. Structs are partial so the systems that
// own more of their operations can add them in files of their own.

/// <summary>The entity's scene object, through its transform.</summary>
public partial struct TRS
{
    public Transform? tfm;

    /// <summary>World position.</summary>
    public readonly Vector3 pos
    {
        get => tfm!.Position;
        set => tfm!.Position = value;
    }

    /// <summary>World position on the ground plane: (x, z).</summary>
    public readonly Vector2 pos2d => Extensions.FromXZ(tfm!.Position);

    /// <summary>World rotation.</summary>
    public readonly Quaternion rot
    {
        get => tfm!.Rotation;
        set => tfm!.Rotation = value;
    }

    /// <summary>Local scale.</summary>
    public readonly Vector3 scale
    {
        get => tfm!.LocalScale;
        set => tfm!.LocalScale = value;
    }

    /// <summary>The forward axis; setting it turns the transform to face that direction.</summary>
    public readonly Vector3 forward
    {
        get => tfm!.Forward;
        set => tfm!.Forward = value;
    }

    public readonly Vector3 up => tfm!.Up;

    public readonly Vector3 right => tfm!.Right;

    /// <summary>
    /// A new instance of the resource at <paramref name="path"/> becomes the entity's object, under the
    /// current level (world position kept), or at the scene root when there is no level.
    /// </summary>
    public void Attach(string path)
    {
        tfm = Assets.Create<SceneObject>(path).Transform;
        tfm.SetParent(WorldHost.Current.LevelTransform, worldPositionStays: true);
    }

    /// <summary>A new empty scene object named <paramref name="name"/> becomes the entity's object, placed as <see cref="Attach"/> places it.</summary>
    public void Empty(string name)
    {
        tfm = new SceneObject(name).Transform;
        tfm.SetParent(WorldHost.Current.LevelTransform, worldPositionStays: true);
    }

    /// <summary>The first transform named <paramref name="name"/> from the object itself down, depth first; null when absent.</summary>
    public readonly Transform? FindChild(string name) => Extensions.FindRecursive(tfm!, name);

    /// <summary>As <see cref="FindChild"/>; a missing child fails with a plain error.</summary>
    public readonly Transform GetChild(string name)
    {
        var found = FindChild(name);
        Error.Assert(found is not null);
        return found;
    }

    /// <summary>The world position of <see cref="GetChild"/>.</summary>
    public readonly Vector3 GetChildPos(string name) => GetChild(name).Position;

    /// <summary>Re-parents the object under <paramref name="parent"/>, keeping its world position.</summary>
    public readonly void SetParent(Transform? parent) => tfm!.SetParent(parent, worldPositionStays: true);

    /// <summary>Puts the object on the ground: world y := 0.</summary>
    public readonly void NormalizeY() => tfm!.Position = tfm.Position with { Y = 0f };

    /// <summary>The transform of the entity's object; null when the handle is not alive, the entity has no TRS or its transform no longer exists.</summary>
    internal static Transform? LiveTransformOf(Entity e) =>
        e.IsAlive && e.Has<TRS>() && e.Get<TRS>().tfm is { IsAlive: true } tfm ? tfm : null;
}

/// <summary>The rigid body of the entity's object.</summary>
public partial struct RB
{
    public Rigidbody? rb;

    public readonly Vector3 pos
    {
        get => rb!.Position;
        set => rb!.Position = value;
    }

    public readonly Quaternion rot
    {
        get => rb!.Rotation;
        set => rb!.Rotation = value;
    }

    /// <summary>Linear velocity.</summary>
    public readonly Vector3 vel
    {
        get => rb!.Velocity;
        set => rb!.Velocity = value;
    }

    public readonly bool isKinematic
    {
        get => rb!.IsKinematic;
        set => rb!.IsKinematic = value;
    }
}

/// <summary>The animator of the unit's view (the first one among the object's children).</summary>
public partial struct Animated
{
    public Animator? animator;

    /// <summary>Sets the trigger "Cancel" unless a layer is in a transition; true when it was set.</summary>
    public readonly bool TryCancel() => Extensions.TryCancel(animator!);

    /// <summary>Sets the animator's float parameter <paramref name="name"/>.</summary>
    public readonly void SetParam(string name, float value) => animator!.SetFloat(name, value);
}

/// <summary>The unit's hit feedback, found among the object's children.</summary>
public partial struct UnitFeedbacks
{
    public UnitFeedbacksManager? Manager;
}

/// <summary>The unit's world-space bars and where they sit.</summary>
public partial struct HeroUIView
{
    public HeroView? view;
    public Vector3 worldOffset;
    public Vector3 canvasOffset;
}
