using System.Numerics;
using Ormsand.Asserts;
using Zuq.Engine;

namespace ecs;

/// <summary>
/// An optional position and rotation. A part whose every component is −∞ is empty (not set): reading
/// it fails, and <see cref="SetTo(Transform)"/> and the other writers skip it.
/// </summary>
public struct TR
{
    public static readonly Vector3 empty_vector = new(float.NegativeInfinity);
    public static readonly Quaternion empty_quaternion =
        new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);
    public static readonly TR empty = new(empty_vector, empty_quaternion);

    private Vector3 _t;
    private Quaternion _r;

    public TR(Vector3 t, Quaternion r)
    {
        _t = t;
        _r = r;
    }

    /// <summary>The position; reading an empty one fails with a plain error.</summary>
    public Vector3 t
    {
        readonly get
        {
            Error.Assert(!Extensions.IsEmpty(_t));
            return _t;
        }
        set => _t = value;
    }

    /// <summary>The rotation; reading an empty one fails with a plain error.</summary>
    public Quaternion r
    {
        readonly get
        {
            Error.Assert(!Extensions.IsEmpty(_r));
            return _r;
        }
        set => _r = value;
    }

    /// <summary>Moves and turns the transform to the parts that are set.</summary>
    public readonly void SetTo(Transform tfm)
    {
        if (!Extensions.IsEmpty(_t)) tfm.Position = _t;
        if (!Extensions.IsEmpty(_r)) tfm.Rotation = _r;
    }

    /// <summary>Writes the parts that are set; an empty part leaves its target as it was.</summary>
    public readonly void SetTo(ref Vector3 t, ref Quaternion q)
    {
        SetTo(ref t);
        SetTo(ref q);
    }

    public readonly void SetTo(ref Vector3 t)
    {
        if (!Extensions.IsEmpty(_t)) t = _t;
    }

    public readonly void SetTo(ref Quaternion r)
    {
        if (!Extensions.IsEmpty(_r)) r = _r;
    }

    public static implicit operator TR(Transform tfm) => new(tfm.Position, tfm.Rotation);

    public static implicit operator TR(Vector3 t) => new(t, empty_quaternion);

    public static implicit operator TR(Quaternion r) => new(empty_vector, r);

    /// <summary>The position, which must be set.</summary>
    public static explicit operator Vector3(TR tr) => tr.t;

    /// <summary>The rotation, which must be set.</summary>
    public static explicit operator Quaternion(TR tr) => tr.r;
}
