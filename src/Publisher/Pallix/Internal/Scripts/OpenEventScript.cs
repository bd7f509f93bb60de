using Zuq.Engine;

namespace Pallix.Internal.Scripts;

/// <summary>
/// The publisher's start-up component. The scene that opens once per launch carries one; when the engine
/// starts it, it reports the app open, keeps its object across scene loads, and sends the one-day
/// retention event when this launch falls one whole day after the first.
/// </summary>
public class OpenEventScript : Behaviour
{
    protected override void Start()
    {
        LaunchEvents.OfThisDevice().TrackAppOpen();
        SceneObject.DontDestroyOnLoad(SceneObject);
        RetentionEvent();
    }

    private static void RetentionEvent() => LaunchEvents.OfThisDevice().TrackRetention();
}
