using System.Numerics;
using Zuq.Engine.Ecs;

namespace ecs;

/// <summary>
/// Refills every collision area's <see cref="CollisionFilter.actual_contacts"/> with the units that touch
/// it on the ground plane, in the units' filter order: first the circles and sectors, then the rectangles
/// (an entity with both ends with the rectangle's contacts). A unit is tested only when it does not count
/// the area's party as an enemy; disabled units are never contacts, disabled areas are still tested.
/// </summary>
public sealed class CollisionSystem : IRunSystem
{
    private Filter<Inc<CollisionFilter, CollisionCircle>> collision_circles = null!;
    private Filter<Inc<CollisionFilter, CollisionRect>> collision_rects = null!;
    private Filter<Inc<Party, CollisionCircle>, Exc<DisabledTag>> targets = null!;

    public void Run()
    {
        foreach (var area in collision_circles)
        {
            ref var f = ref area.Get<CollisionFilter>();
            var c = area.Get<CollisionCircle>();
            f.actual_contacts.Clear();
            Vector3 a = Extensions.ToXZ(c.pos);
            foreach (var target in targets)
            {
                if (target.Get<Party>().IsEnemy(f.party)) continue;
                var k = target.Get<CollisionCircle>();
                Vector3 b = Extensions.ToXZ(k.pos);
                bool touches = c.sector > 0f
                    ? Collision.TestSector(a, c.radius, b, k.radius, c.fwd, c.sector)
                    : Collision.TestSpheres(a, c.radius, b, k.radius);
                if (touches) f.actual_contacts.Add(target);
            }
        }

        foreach (var area in collision_rects)
        {
            ref var f = ref area.Get<CollisionFilter>();
            var r = area.Get<CollisionRect>();
            f.actual_contacts.Clear();
            Vector2 origin = Extensions.FromXZ(r.pos);
            float angle = Heading(r.fwd);
            foreach (var target in targets)
            {
                if (target.Get<Party>().IsEnemy(f.party)) continue;
                var k = target.Get<CollisionCircle>();
                if (Collision.TestRectVsCircle(origin, r.width, r.length, angle, Extensions.FromXZ(k.pos), k.radius))
                    f.actual_contacts.Add(target);
            }
        }
    }

    /// <summary>
    /// The heading of <paramref name="fwd"/> about the up axis in degrees: 0 along +z, positive towards +x
    /// (−180 .. 180), as the rectangle test turns its rectangle; 0 for a direction with no ground part.
    /// </summary>
    public static float Heading(Vector3 fwd) =>
        fwd.X == 0f && fwd.Z == 0f ? 0f : MathF.Atan2(fwd.X, fwd.Z) * Collision.RadToDeg;
}
