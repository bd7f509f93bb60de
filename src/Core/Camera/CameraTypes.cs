using Zuq.Engine.CameraRig;

namespace Ormsand.Zuq.Core;

/// <summary>The camera roles a level switches between.</summary>
public enum CameraTypeEnum
{
    START = 0,
    PLAY = 1,
    FINISH = 2,
}

/// <summary>One typed camera of the rig, filled in on the controller's template.</summary>
[Serializable]
public sealed class CameraItem
{
    public CameraTypeEnum type;
    public VirtualCamera? camera;
    public bool switchable;
}

/// <summary>How much one member of a target group counts, and how much room it needs.</summary>
public sealed class CameraGroupTargetParameters
{
    public float Weight;
    public float Radius;

    public CameraGroupTargetParameters() : this(1f, 1f) { }

    public CameraGroupTargetParameters(float weight, float radius)
    {
        Weight = weight;
        Radius = radius;
    }
}

/// <summary>A position of which each axis may be fixed: a set axis replaces that coordinate of the followed point.</summary>
public sealed class NullableVector3
{
    public float? X;
    public float? Y;
    public float? Z;

    public NullableVector3() { }

    public NullableVector3(float? x, float? y, float? z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    /// <summary><paramref name="v"/> with every set axis replaced.</summary>
    public System.Numerics.Vector3 Apply(System.Numerics.Vector3 v) => new(X ?? v.X, Y ?? v.Y, Z ?? v.Z);
}
