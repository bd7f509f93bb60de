using Zuq.Engine.Ecs;

namespace ecs;

/// <summary>Moves the collision areas that follow their transform to its world position; their heading stays as it was given.</summary>
public sealed class SyncCollisionAreaWithTRSSystem : IRunSystem
{
    private Filter<Inc<CollisionRect, TRS, CollisionAreaSyncPosWithTRSTag>> collision_rects = null!;
    private Filter<Inc<CollisionCircle, TRS, CollisionAreaSyncPosWithTRSTag>> collision_circles = null!;

    public void Run()
    {
        foreach (var e in collision_rects) e.Get<CollisionRect>().pos = e.Get<TRS>().pos;
        foreach (var e in collision_circles) e.Get<CollisionCircle>().pos = e.Get<TRS>().pos;
    }
}
