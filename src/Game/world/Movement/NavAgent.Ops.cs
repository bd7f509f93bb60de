using System.Numerics;
using Ormsand.Autogen;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Engine.Navigation;

namespace ecs;

public partial struct NavAgent
{
    /// <summary>The agent is switched on (the unit walks rather than stands as an obstacle).</summary>
    public readonly bool isActive => Agent.Enabled;

    public readonly void SetSpeed(float value) => Agent.Speed = value;

    public readonly void SetAcceleration(float value) => Agent.Acceleration = value;

    /// <summary>Sends the agent to <paramref name="pos"/>; whether it could go is not asked.</summary>
    public readonly void SetDestination(Vector3 pos) => Agent.SetDestination(pos);

    /// <summary>
    /// Switches the agent to <paramref name="isActive"/> and the obstacle (when the object has one) the
    /// other way: a unit either walks or stands in the way.
    /// </summary>
    public readonly void SetActive(bool isActive)
    {
        Agent.Enabled = isActive;
        if (obstacle is { } o) o.Enabled = !isActive;
    }

    /// <summary>
    /// Takes the agent and the obstacle of <paramref name="transform"/>'s object and sets the agent up
    /// from <paramref name="proto"/>: its turning speed, walking speed and radius, braking onto its goal,
    /// and no turning of the unit (aiming turns it).
    /// </summary>
    public void Init(Transform transform, ProtoUnit proto)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(proto);
        var a = agent = transform.SceneObject.GetComponent<NavMeshAgent>()
            ?? throw new InvalidOperationException($"'{transform.SceneObject.Name}' has no navigation agent");
        a.AngularSpeed = proto.rotation_speed;
        a.Speed = proto.move_speed;
        a.Radius = proto.radius;
        a.AutoBraking = true;
        a.UpdateRotation = false;
        obstacle = transform.SceneObject.GetComponent<NavMeshObstacle>();
    }

    private readonly NavMeshAgent Agent => agent ?? throw new InvalidOperationException("The unit has no navigation agent (NavAgent.Init was not called)");
}

/// <summary>Where an entity that another one aims at, follows or marks stands.</summary>
internal static class TargetPoint
{
    /// <summary>
    /// The world position of <paramref name="target"/>'s object; false when the handle is no longer alive
    /// or the entity has no object to stand at, so the one aiming, following or marking acts as without a target.
    /// </summary>
    public static bool TryGet(Entity target, out Vector3 position)
    {
        if (TRS.LiveTransformOf(target) is { } tfm)
        {
            position = tfm.Position;
            return true;
        }
        position = default;
        return false;
    }
}
