/*
 * Turns the overlaps and contacts of a simulation step into ordered enter, stay and exit reports.
 * While Jitter steps, RecordTrigger notes trigger overlaps; CollectTriggers and then
 * CollectCollisions compare the known pairs with what this step found and queue events, which
 * DispatchEvents hands to the sink. A pair seen in the step carries the current _step in its
 * Stamp, so a stale stamp marks one that may have ended. Maps find pairs by key, while the lists
 * hold them in the order they began. DispatchEvents is what empties the queue, so it belongs after
 * each Simulate.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Zuq.Engine.PhysicsCore;

public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { TriggerEnter, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    private readonly record struct PendingEvent(EventKind Kind, TriggerPair? Trigger, CollisionPair? Collision);

    private sealed class TriggerPair
    {
        public PhysicsCollider Trigger = null!;
        public PhysicsCollider Other = null!;
        public (long, long) Key;
        public long Stamp;
    }

    /// <summary>
    /// A has the lower Id, and SideA is the contact as A sees it. Both contact objects live as long
    /// as the pair, so UserData stored on enter is still there on stay and exit.
    /// </summary>
    private sealed class CollisionPair
    {
        public PhysicsCollider A = null!;
        public PhysicsCollider B = null!;
        public PhysicsContact SideA = null!;
        public PhysicsContact SideB = null!;
        public (long, long) Key;
        public ArbiterKey Arbiter;
        public long Stamp;
    }

    private readonly Dictionary<(long, long), TriggerPair> _triggerMap = new();
    private readonly List<TriggerPair> _triggerPairs = new();
    private readonly List<TriggerPair> _newTriggers = new();
    private readonly Stack<TriggerPair> _triggerPool = new();

    private readonly Dictionary<(long, long), CollisionPair> _collisionMap = new();
    private readonly Dictionary<ArbiterKey, CollisionPair> _arbiterMap = new();
    private readonly List<CollisionPair> _collisionPairs = new();
    private readonly List<CollisionPair> _newCollisions = new();
    private readonly List<CollisionPair> _endedCollisions = new();
    /// <summary>
    /// Ended pairs wait here until dispatch, because queued exit events still point at them and a
    /// pooled pair could be refilled.
    /// </summary>
    private readonly List<TriggerPair> _endedTriggers = new();

    private readonly List<PendingEvent> _events = new();
    private bool _dispatching;

    private static readonly Comparison<TriggerPair> s_triggerOrder = (x, y) => x.Key.CompareTo(y.Key);
    private static readonly Comparison<CollisionPair> s_collisionOrder = (x, y) => x.Key.CompareTo(y.Key);

    /// <summary>
    /// Puts the lower id first so both argument orders give one key: ids 7 and 3 yield (3, 7)
    /// either way.
    /// </summary>
    private static (long, long) PairKey(PhysicsCollider a, PhysicsCollider b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);

    /// <summary>Number of trigger overlaps and solid contacts known after the last step.</summary>
    public int TriggerPairCount => _triggerPairs.Count;
    public int CollisionPairCount => _collisionPairs.Count;

    /// <summary>
    /// Runs inside the Jitter step through the narrow-phase filter, after _step was raised. It
    /// changes shared collections without a lock and so relies on the step being single-threaded.
    /// </summary>
    internal void RecordTrigger(PhysicsCollider a, PhysicsCollider b)
    {
        var key = PairKey(a, b);
        if (_triggerMap.TryGetValue(key, out var pair))
        {
            pair.Stamp = _step;
            return;
        }
        pair = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerPair();
        // The trigger side is the trigger collider; of two triggers the older one.
        bool aIsTrigger = a.IsTrigger && (!b.IsTrigger || a.Id < b.Id);
        // With trigger 5 and solid 2 the trigger side is 5, although the key is (2, 5); if both
        // are triggers it is 2.
        pair.Trigger = aIsTrigger ? a : b;
        pair.Other = aIsTrigger ? b : a;
        pair.Key = key;
        pair.Stamp = _step;
        _triggerMap.Add(key, pair);
        _newTriggers.Add(pair);
    }

    private static bool Resting(PhysicsBody body) => body.Motion == BodyMotion.Static || !body.JBody.IsActive;

    private bool StillOverlapping(TriggerPair p)
    {
        // The narrow phase skips pairs whose bodies both rest; such an overlap lasts until one of them wakes.
        var t = p.Trigger;
        var o = p.Other;
        // The liveness tests come first, so the bodies are asked about rest only for colliders
        // still alive. One awake body makes this false: an awake pair that was not recorded has
        // separated.
        return t.IsAlive && o.IsAlive && t.Enabled && o.Enabled && (t.IsTrigger || o.IsTrigger)
            && LayersCollide(t, o) && Resting(t.Body) && Resting(o.Body);
    }

    /// <summary>
    /// Survivors are moved down in place, keeping their order: if the second of three pairs ends,
    /// the third moves to index 1 and the last slot is cut off.
    /// </summary>
    private void CollectTriggers()
    {
        int kept = 0;
        for (int i = 0; i < _triggerPairs.Count; i++)
        {
            var p = _triggerPairs[i];
            if (p.Stamp != _step && !StillOverlapping(p))
            {
                _triggerMap.Remove(p.Key);
                _events.Add(new PendingEvent(EventKind.TriggerExit, p, null));
                _endedTriggers.Add(p);
                continue;
            }
            p.Stamp = _step;
            _triggerPairs[kept++] = p;
        }
        _triggerPairs.RemoveRange(kept, _triggerPairs.Count - kept);

        if (_newTriggers.Count == 0) return;
        // Sorting by id pair makes the reports independent of the order in which Jitter found the
        // overlaps.
        _newTriggers.Sort(s_triggerOrder);
        foreach (var p in _newTriggers)
        {
            _triggerPairs.Add(p);
            _events.Add(new PendingEvent(EventKind.TriggerEnter, p, null));
        }
        _newTriggers.Clear();
    }

    private void CollectCollisions()
    {
        var contacts = JWorld.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // A slot without any contact bit is passed over, so it does not keep its pair alive.
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            // Steady contacts are found by their arbiter in one lookup; the colliders are looked up only
            // for a new arbiter (a new pair, or a known pair whose shape was rebuilt).
            if (_arbiterMap.TryGetValue(cd.Key, out var pair) && pair.A.IsAlive && pair.B.IsAlive)
            {
                pair.Stamp = _step;
                Fill(pair, ref cd, pair.A.Body.JBody.Handle.Equals(cd.Body1) ? pair.A : pair.B);
                continue;
            }
            if (!_shapes.TryGetValue(cd.Key.Key1, out var c1) || !_shapes.TryGetValue(cd.Key.Key2, out var c2)) continue;
            // The order of the shape keys may differ from that of the bodies; after the swap c1
            // belongs to Body1, as Fill expects for its normals.
            if (!c1.Body.JBody.Handle.Equals(cd.Body1)) (c1, c2) = (c2, c1);

            var key = PairKey(c1, c2);
            // Known colliders under a new arbiter key keep their pair, so they go on with stay
            // reports rather than an exit and a fresh enter.
            if (_collisionMap.TryGetValue(key, out pair))
            {
                _arbiterMap.Remove(pair.Arbiter);
            }
            else
            {
                pair = NewCollisionPair(key, c1, c2);
                _collisionMap.Add(key, pair);
                _newCollisions.Add(pair);
            }
            pair.Arbiter = cd.Key;
            _arbiterMap[cd.Key] = pair;
            pair.Stamp = _step;
            Fill(pair, ref cd, c1);
        }

        int kept = 0;
        for (int i = 0; i < _collisionPairs.Count; i++)
        {
            var p = _collisionPairs[i];
            if (p.Stamp != _step)
            {
                _collisionMap.Remove(p.Key);
                // The key may have been given to another pair earlier in this method, and that
                // entry must survive.
                if (_arbiterMap.TryGetValue(p.Arbiter, out var known) && ReferenceEquals(known, p)) _arbiterMap.Remove(p.Arbiter);
                // Clear empties points and totals but leaves UserData for the exit handler.
                p.SideA.Clear();
                p.SideB.Clear();
                _events.Add(new PendingEvent(EventKind.CollisionExit, null, p));
                _endedCollisions.Add(p);
                continue;
            }
            _events.Add(new PendingEvent(EventKind.CollisionStay, null, p));
            _collisionPairs[kept++] = p;
        }
        _collisionPairs.RemoveRange(kept, _collisionPairs.Count - kept);

        if (_newCollisions.Count == 0) return;
        _newCollisions.Sort(s_collisionOrder);
        foreach (var p in _newCollisions)
        {
            // New pairs join after the loop above, so in their first step they get an enter report
            // and no stay.
            _collisionPairs.Add(p);
            _events.Add(new PendingEvent(EventKind.CollisionEnter, null, p));
        }
        _newCollisions.Clear();
    }

    private static CollisionPair NewCollisionPair((long, long) key, PhysicsCollider c1, PhysicsCollider c2)
    {
        var a = c1.Id < c2.Id ? c1 : c2;
        var b = ReferenceEquals(a, c1) ? c2 : c1;
        return new CollisionPair
        {
            A = a,
            B = b,
            SideA = new PhysicsContact(a, b),
            SideB = new PhysicsContact(b, a),
            Key = key,
        };
    }

    private static void Fill(CollisionPair pair, ref ContactData cd, PhysicsCollider body1Collider)
    {
        ref var d1 = ref cd.Body1.Data;
        ref var d2 = ref cd.Body2.Data;
        Vector3 pos1 = d1.Position, pos2 = d2.Position;
        bool aIsBody1 = ReferenceEquals(pair.A, body1Collider);
        var sideOn1 = aIsBody1 ? pair.SideA : pair.SideB;
        var sideOn2 = aIsBody1 ? pair.SideB : pair.SideA;
        sideOn1.Clear();
        sideOn2.Clear();

        Vector3 normalSum = Vector3.Zero;
        for (int k = 0; k < 4; k++)
        {
            uint mask = k switch { 0 => ContactData.MaskContact0, 1 => ContactData.MaskContact1, 2 => ContactData.MaskContact2, _ => ContactData.MaskContact3 };
            // Used slots may have gaps: with slots 0 and 2 in use, each side ends up with two
            // points at indexes 0 and 1.
            if ((cd.UsageMask & mask) == 0) continue;
            ref var c = ref ContactAt(ref cd, k);
            Vector3 n = c.Normal; // from body 1 towards body 2
            Vector3 p1 = pos1 + (Vector3)c.RelativePosition1;
            Vector3 p2 = pos2 + (Vector3)c.RelativePosition2;
            // With n pointing up, p1 at height 1.00 and p2 at 0.98, this gives -0.02: an overlap
            // of 0.02.
            float separation = Vector3.Dot(p2 - p1, n);
            var point = (p1 + p2) * 0.5f;
            float impulse = c.Impulse;
            sideOn2.Add(new ContactPointData(point, n, separation, impulse));
            sideOn1.Add(new ContactPointData(point, -n, separation, impulse));
            // Two points with upward n and impulses 3 and 2 sum to 5 up for body 2's side and 5
            // down for body 1's.
            normalSum += n * impulse;
        }
        // These are the bodies' own linear velocities, so spin at the contact point is not
        // included.
        Vector3 v1 = d1.Velocity, v2 = d2.Velocity;
        sideOn2.SetTotals(normalSum, v1 - v2);
        sideOn1.SetTotals(-normalSum, v2 - v1);
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        if (k == 0) return ref cd.Contact0;
        if (k == 1) return ref cd.Contact1;
        if (k == 2) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    /// <summary>Sends the reports gathered by the last <see cref="Simulate"/> (once).</summary>
    public void DispatchEvents()
    {
        // Each ended pair has queued an exit event, so an empty queue means no ended pairs are
        // waiting either.
        if (_events.Count == 0) return;
        // A handler that calls back in returns here instead of sending the queue a second time.
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            var sink = Events;
            if (sink is not null)
            {
                for (int i = 0; i < _events.Count; i++)
                {
                    var e = _events[i];
                    switch (e.Kind)
                    {
                        case EventKind.TriggerEnter: sink.OnTriggerEnter(e.Trigger!.Trigger, e.Trigger.Other); break;
                        case EventKind.TriggerExit: sink.OnTriggerExit(e.Trigger!.Trigger, e.Trigger.Other); break;
                        case EventKind.CollisionEnter: sink.OnCollisionEnter(e.Collision!.SideA, e.Collision.SideB); break;
                        case EventKind.CollisionStay: sink.OnCollisionStay(e.Collision!.SideA, e.Collision.SideB); break;
                        case EventKind.CollisionExit: sink.OnCollisionExit(e.Collision!.SideA, e.Collision.SideB); break;
                    }
                }
            }
        }
        finally
        {
            // Runs with no sink and after a throwing handler too; reports not yet sent are then
            // dropped rather than repeated.
            _events.Clear();
            foreach (var p in _endedTriggers)
            {
                p.Trigger = null!;
                p.Other = null!;
                _triggerPool.Push(p);
            }
            _endedTriggers.Clear();
            _endedCollisions.Clear();
            _dispatching = false;
        }
    }
}
