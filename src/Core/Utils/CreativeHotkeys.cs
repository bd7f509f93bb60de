using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>
/// A developer hotkey object for capturing footage without windows. It removes itself as soon as it is
/// created, so a copy left in a scene never reacts to a key.
/// </summary>
public sealed class CreativeHotkeys : Behaviour
{
    protected override void Awake() => SceneObject.Destroy(this);
}
