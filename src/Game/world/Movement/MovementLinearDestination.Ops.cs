using System.Numerics;
using Zuq.Engine;

namespace ecs;

public partial struct MovementLinearDestination
{
    /// <summary>A move from <paramref name="startPos"/> to <paramref name="endPos"/> over <paramref name="ttl"/> seconds, starting at the current game time.</summary>
    public void Init(Vector3 startPos, Vector3 endPos, float ttl)
    {
        this.startPos = startPos;
        this.endPos = endPos;
        this.ttl = ttl;
        spawnTime = Time.Elapsed;
    }
}
