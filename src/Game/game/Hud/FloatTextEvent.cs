using System.Numerics;
using Ormsand.Autogen;

namespace ecs;

/// <summary>
/// The unit world's one-frame event asking for one floating text: <see cref="text"/> shown
/// <see cref="offset"/> above the world point <see cref="worldPos"/>. The floating-text window does
/// not read <see cref="type"/>.
/// </summary>
public struct FloatTextEvent
{
    public Vector3 worldPos;
    public float offset;
    public string text;
    public EnumFloatTextType type;
}
