using System.Numerics;
using System.Runtime.CompilerServices;
using Zuq.Engine.PhysicsCore;

namespace Zuq.Engine;

/// <summary>
/// The physics of one engine: its world and the components in it. It joins the loop at the physics stage:
/// each fixed step it brings bodies and colliders in line with their transforms, steps the world, writes
/// the moved bodies back to their transforms and then sends the step's trigger and collision callbacks.
/// </summary>
internal sealed class PhysicsScene : IPhysicsEvents
{
    private static readonly ConditionalWeakTable<EngineHost, PhysicsScene> s_scenes = new();

    private readonly EngineHost _host;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<CharacterJoint> _joints = new();

    private PhysicsScene(EngineHost host)
    {
        _host = host;
        World = new PhysicsWorld { Events = this, FixedDeltaTime = (float)host.TimeState.FixedDelta };
        host.AddStage(FrameStage.Physics, Step);
    }

    public static PhysicsScene Of(EngineHost host) => s_scenes.GetValue(host, static h => new PhysicsScene(h));

    public static PhysicsScene Current => Of(EngineHost.Require());

    public PhysicsWorld World { get; }

    /// <summary>
    /// Bodies are kept parents first (by depth in the hierarchy when they joined), so a body nested under
    /// another is written back after the one that carries it and keeps the pose its own body gave it.
    /// </summary>
    public void Add(Rigidbody rb)
    {
        int depth = Depth(rb.Transform);
        int i = _bodies.Count;
        while (i > 0 && Depth(_bodies[i - 1].Transform) > depth) i--;
        _bodies.Insert(i, rb);
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    public void Remove(Rigidbody rb) => _bodies.Remove(rb);
    public void Add(Collider c) => _colliders.Add(c);
    public void Remove(Collider c) => _colliders.Remove(c);
    public void Add(CharacterJoint j) => _joints.Add(j);
    public void Remove(CharacterJoint j) => _joints.Remove(j);

    private void Step()
    {
        float dt = (float)_host.TimeState.FixedDelta;
        if (World.FixedDeltaTime != dt) World.FixedDeltaTime = dt;
        SyncTransforms();
        World.Simulate(dt);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].WriteBack();
        World.DispatchEvents();
    }

    /// <summary>Carries transform changes made since the last step into the world.</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].SyncFromTransform();
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].SyncFromTransform();
        for (int i = 0; i < _joints.Count; i++) _joints[i].EnsureCreated();
    }

    // ---- callbacks ----

    private static Collider Of(PhysicsCollider c) => (Collider)c.Owner!;

    public void OnTriggerEnter(PhysicsCollider trigger, PhysicsCollider other)
    {
        Collider t = Of(trigger), o = Of(other);
        SendTrigger(t, o, enter: true);
        SendTrigger(o, t, enter: true);
    }

    public void OnTriggerExit(PhysicsCollider trigger, PhysicsCollider other)
    {
        Collider t = Of(trigger), o = Of(other);
        SendTrigger(t, o, enter: false);
        SendTrigger(o, t, enter: false);
    }

    public void OnCollisionEnter(PhysicsContact a, PhysicsContact b)
    {
        SendCollision(a, 0);
        SendCollision(b, 0);
    }

    public void OnCollisionStay(PhysicsContact a, PhysicsContact b)
    {
        SendCollision(a, 1);
        SendCollision(b, 1);
    }

    public void OnCollisionExit(PhysicsContact a, PhysicsContact b)
    {
        SendCollision(a, 2);
        SendCollision(b, 2);
    }

    private enum Call { TriggerEnter, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    private void SendTrigger(Collider receiver, Collider other, bool enter) =>
        Send(receiver, enter ? Call.TriggerEnter : Call.TriggerExit, other, null);

    private void SendCollision(PhysicsContact side, int phase)
    {
        var collision = side.UserData as Collision;
        if (collision is null)
        {
            collision = new Collision(side);
            side.UserData = collision;
        }
        var call = phase switch { 0 => Call.CollisionEnter, 1 => Call.CollisionStay, _ => Call.CollisionExit };
        Send(Of(side.This), call, null, collision);
    }

    /// <summary>Calls the handlers on the collider's object, then on its rigid body's object when that is another one.</summary>
    private void Send(Collider receiver, Call call, Collider? other, Collision? collision)
    {
        var obj = receiver.ObjectOrNull;
        if (obj is null) return;
        SendTo(obj, call, other, collision);
        var rbObj = receiver.AttachedRigidbody?.ObjectOrNull;
        if (rbObj is not null && !ReferenceEquals(rbObj, obj)) SendTo(rbObj, call, other, collision);
    }

    private void SendTo(SceneObject obj, Call call, Collider? other, Collision? collision)
    {
        if (!obj.IsAlive) return;
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Receives(c)) continue;
            try
            {
                switch (call)
                {
                    case Call.TriggerEnter: (c as ITriggerEnterHandler)?.OnTriggerEnter(other!); break;
                    case Call.TriggerExit: (c as ITriggerExitHandler)?.OnTriggerExit(other!); break;
                    case Call.CollisionEnter: (c as ICollisionEnterHandler)?.OnCollisionEnter(collision!); break;
                    case Call.CollisionStay: (c as ICollisionStayHandler)?.OnCollisionStay(collision!); break;
                    default: (c as ICollisionExitHandler)?.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception e)
            {
                _host.ReportError(c, e);
            }
        }
    }

    /// <summary>Enabled behaviours on active, live objects hear physics callbacks.</summary>
    private static bool Receives(Component c) =>
        c is Behaviour b ? b.IsActiveAndEnabled && !b.DestroyPending : c.IsAlive && !c.DestroyPending;
}

/// <summary>Receives <c>OnTriggerEnter</c>: another collider began to overlap a trigger (this object's, or the other's).</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}

/// <summary>Receives <c>OnTriggerExit</c>: the overlap ended, or one side was disabled or destroyed.</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}

/// <summary>Receives <c>OnCollisionEnter</c>: one of this object's solid colliders began to touch another.</summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}

/// <summary>Receives <c>OnCollisionStay</c> after every physics step in which the contact lasts.</summary>
public interface ICollisionStayHandler
{
    void OnCollisionStay(Collision collision);
}

/// <summary>Receives <c>OnCollisionExit</c> when the contact ends.</summary>
public interface ICollisionExitHandler
{
    void OnCollisionExit(Collision collision);
}

/// <summary>One point of a contact, as the receiving collider sees it.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(in ContactPointData data, Collider thisCollider, Collider otherCollider)
    {
        Point = data.Point;
        Normal = data.Normal;
        Separation = data.Separation;
        Impulse = data.Impulse;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    public Vector3 Point { get; }

    /// <summary>Unit normal pointing out of the other collider's surface towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance between the surfaces; negative while they overlap.</summary>
    public float Separation { get; }

    public float Impulse { get; }
    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
}

/// <summary>
/// A contact as one of the two objects sees it: the other collider, the points, the impulse and the
/// relative velocity. The engine refills the same report every step while the contact lasts, so a
/// handler that wants to keep values copies them.
/// </summary>
public sealed class Collision
{
    private readonly PhysicsContact _side;

    internal Collision(PhysicsContact side) => _side = side;

    /// <summary>The other collider.</summary>
    public Collider Collider => (Collider)_side.Other.Owner!;

    /// <summary>This object's collider in the contact.</summary>
    public Collider ThisCollider => (Collider)_side.This.Owner!;

    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public int ContactCount => _side.ContactCount;

    public ContactPoint GetContact(int index) => new(_side.GetContact(index), ThisCollider, Collider);

    /// <summary>The points as a new array (<see cref="GetContact"/> does not allocate).</summary>
    public ContactPoint[] Contacts
    {
        get
        {
            var result = new ContactPoint[ContactCount];
            for (int i = 0; i < result.Length; i++) result[i] = GetContact(i);
            return result;
        }
    }

    /// <summary>Total impulse the other body applied to this one in the last step.</summary>
    public Vector3 Impulse => _side.Impulse;

    /// <summary>Velocity of the other body relative to this one.</summary>
    public Vector3 RelativeVelocity => _side.RelativeVelocity;
}
