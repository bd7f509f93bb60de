using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace ecs;

/// <summary>Counts every <see cref="TTL"/> down by the frame time, disabled entities too, and destroys the entity (with its scene object) when it reaches 0.</summary>
public sealed class TTLSystem : IRunSystem
{
    private Filter<Inc<TTL>> _lifetimes = null!;

    public void Run()
    {
        float dt = Time.DeltaTime;
        foreach (var e in _lifetimes)
        {
            ref var ttl = ref e.Get<TTL>();
            ttl.ttl -= dt;
            if (ttl.ttl <= 0f) Integration.DestroyEntity(e);
        }
    }
}
