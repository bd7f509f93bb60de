using Zuq.Engine;
using Zuq.Engine.CameraRig;

namespace Ormsand.Zuq.Core;

/// <summary>One effect a <see cref="FeedbackPlayer"/> plays on its own object.</summary>
public abstract class Feedback
{
    public abstract void Play(FeedbackPlayer player);
}

/// <summary>Shakes the live camera through the rig's impulses.</summary>
[Serializable]
public sealed class CameraShakeFeedback : Feedback
{
    public float Amplitude = 0.3f;
    public float Duration = 0.4f;
    public float Frequency = 25f;

    public override void Play(FeedbackPlayer player)
    {
        var source = player.GetComponent<CameraImpulseSource>() ?? player.SceneObject.AddComponent<CameraImpulseSource>();
        source.Amplitude = Amplitude;
        source.Duration = Duration;
        source.Frequency = Frequency;
        source.GenerateImpulse();
    }
}

/// <summary>Plays a list of feedbacks in order, all at once.</summary>
public sealed class FeedbackPlayer : Behaviour
{
    public List<Feedback> Feedbacks = new();

    /// <summary>How many times the feedbacks were played.</summary>
    public int PlayCount { get; private set; }

    public void PlayFeedbacks()
    {
        PlayCount++;
        foreach (var f in Feedbacks) f.Play(this);
    }
}
