using Zuq.Engine.Navigation;

namespace ecs;

public partial struct NavTransformRequest
{
    /// <summary>
    /// Starts following: the mover's agent (taken from its <see cref="NavAgent"/>) is switched on with its
    /// obstacle off and turns the unit as it walks, and takes a new path to where the target stands. A
    /// target no longer alive, or without an object, gives no path: the agent keeps the one it has.
    /// </summary>
    public void Init()
    {
        nav = entity.Get<NavAgent>();
        var agent = nav.agent ?? throw new InvalidOperationException("Entity " + entity + " has no navigation agent");
        if (nav.obstacle is { } obstacle) obstacle.Enabled = false;
        agent.Enabled = true;
        agent.UpdateRotation = true;
        path = new NavMeshPath();
        if (TargetPoint.TryGet(target, out var goal) && agent.CalculatePath(goal, path)) agent.SetPath(path);
    }

    /// <summary>Ends following: the agent is switched off (forgetting its path) and the unit stands as an obstacle again.</summary>
    public readonly void Deinit()
    {
        if (nav.agent is not { } agent) return;
        agent.Enabled = false;
        if (nav.obstacle is { } obstacle) obstacle.Enabled = true;
        agent.UpdateRotation = false;
        if (agent.IsOnNavMesh) agent.ResetPath();
    }
}
