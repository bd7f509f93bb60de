using System.Numerics;
using Ormsand.Zuq.Player;
using Zuq.Engine;

namespace Ormsand.Zuq;

/// <summary>
/// A layout aid for making courses: for a list of platform heights it works out where each platform
/// goes so that one flip of the level's jump lands on it, and names the boxes a level viewer draws
/// there. It expects a <see cref="Level"/> on its object. Nothing of the running game calls it: its
/// positions are worked out when its settings change (<see cref="OnSettingsChanged"/>).
/// </summary>
public sealed class LevelBuildHelper : Behaviour
{
    /// <summary>The size of the box drawn at each position: a platform's footprint, flat.</summary>
    public static readonly Vector3 BoxSize = new(8f, 0f, 2f);

    /// <summary>The colour of the drawn boxes.</summary>
    public static readonly Color BoxColor = new(0f, 0f, 1f, 1f);

    public JumpParameters _parameters;
    public List<float> _heights = new();
    public List<Vector3> _positions = new();

    /// <summary>The box at each worked-out position: its centre and size.</summary>
    public IEnumerable<(Vector3 Centre, Vector3 Size)> Boxes => _positions.Select(static p => (p, BoxSize));

    /// <summary>
    /// Works the positions out again. Without a level character on the object nothing changes: the
    /// landing distance depends on the character's box.
    /// </summary>
    public void OnSettingsChanged()
    {
        if (GetComponent<Level>()?.Character?.Movement?.BoxCollider is not { } box) return;
        _positions.Clear();
        if (_heights.Count == 0) return;
        float rise = box.Size.Y * 0.5f + box.Center.Y;
        var p = new Vector3(0f, _heights[0], Reach(_heights[0], rise));
        _positions.Add(p);
        for (int i = 1; i < _heights.Count; i++)
        {
            float h = _heights[i];
            float step = h - p.Y;
            p = new Vector3(0f, h, p.Z + (step >= 0f ? Reach(step, rise) : _parameters.Distance + FallReach(-step)));
            _positions.Add(p);
        }
    }

    /// <summary>
    /// How far forward a flip lands on a platform <paramref name="y"/> higher: the body's box turns
    /// over the edge (its half height above the centre, <paramref name="rise"/>) and the landing moves
    /// back as the platform rises towards the apex.
    /// </summary>
    private float Reach(float y, float rise)
    {
        float h = _parameters.height;
        float d = _parameters.Distance;
        return MathF.Sin((180f - y / h * 180f) * 0.017453292f) * rise + d * 0.5f * (MathF.Sqrt(1f - y / h) + 1f);
    }

    /// <summary>
    /// How much further than a whole flip a platform <paramref name="drop"/> lower is reached: the body
    /// leaves the flip with the jump's end velocity and falls under the flip's pull and gravity until
    /// it has dropped that far; NaN when it would never come down.
    /// </summary>
    private float FallReach(float drop)
    {
        var v = _parameters.Velocity(_parameters.time);
        float a = _parameters.Acceleration.Y + Physics.Gravity.Y;
        // y(t) = v.y t + a t² / 2 = -drop, for the first t > 0.
        float t;
        if (MathF.Abs(a) < 1e-6f) t = v.Y < 0f ? drop / -v.Y : float.NaN;
        else
        {
            float disc = v.Y * v.Y - 2f * a * drop;
            t = disc < 0f ? float.NaN : (-v.Y - MathF.Sqrt(disc)) / a;
        }
        return v.Z * t;
    }
}
