using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>The rig's own feedbacks: a shake of the live camera.</summary>
public sealed class CameraFeedbacks : Behaviour
{
    public FeedbackPlayer? _shake;

    public void Shake()
    {
        if (_shake is { IsAlive: true } s) s.PlayFeedbacks();
    }
}
