using System.Numerics;
using System.Text.Json;
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>The on-screen joystick as the unit world reads it.</summary>
public sealed class JoystickInput : LazySingleton<JoystickInput>
{
    public Vector2 Axis { get; set; }
    public bool IsPressed { get; set; }
}

/// <summary>Holds a unit's get-hit feedback.</summary>
public sealed class UnitFeedbacksManager : Behaviour
{
    public FeedbackPlayer? _getHitFeedbacks;

    public void PlayGetHit()
    {
        if (_getHitFeedbacks is { IsAlive: true } f) f.PlayFeedbacks();
    }
}

/// <summary>The nine coin prizes behind the chests, three of each size, in a random order.</summary>
public sealed class ChestsGenerator
{
    private readonly int[] _avaibles = [50, 150, 300];

    public List<int> Rewards { get; private set; }

    public ChestsGenerator()
    {
        Rewards = new List<int>(9);
        for (int k = 9; k >= 1; k--) Rewards.Add(_avaibles[k % 3]);
        Rewards.Shuffle(-1);
    }
}

/// <summary>The developer cheats' settings.</summary>
[Serializable]
public sealed class CheatsWindowData
{
    private static readonly JsonSerializerOptions Readable = new() { WriteIndented = true, IncludeFields = true };

    public bool ProgressIsFrozen;

    public string ToJson() => JsonSerializer.Serialize(this, Readable);
}
