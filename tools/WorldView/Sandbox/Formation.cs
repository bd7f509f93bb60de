using System.Numerics;
using Ormsand.Zuq.Levels;
using Zuq.Engine;

namespace Zuq.WorldView;

/// <summary>
/// Lays out the sandbox's fighters from its level file: the file's spawn points of a party are that
/// party's front rank, and a party of more fighters gets further ranks behind it (away from where the
/// front rank faces), about as deep as wide (seen from behind a party, depth shrinks), each column keeping the
/// prototype of the front-rank point it stands behind. The ground is sized to hold them all.
/// </summary>
public static class Formation
{
    /// <summary>Room between the outermost fighters and the ground's edge.</summary>
    public const float Margin = 3f;

    /// <summary>The level with <paramref name="units"/> spawn points (the first party one more when odd) and a ground under them.</summary>
    public static LevelFile Expand(LevelFile level, int units)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(units);
        var parties = level.Spawns.GroupBy(s => s.Party, StringComparer.Ordinal).ToList();
        if (parties.Count == 0) throw new InvalidOperationException($"the level '{level.Name}' has no spawn points to lay fighters out from");
        var spawns = new List<LevelFile.SpawnDef>();
        for (int p = 0; p < parties.Count; p++)
        {
            int count = units / parties.Count + (p < units % parties.Count ? 1 : 0);
            spawns.AddRange(Ranks(parties[p].ToList(), count, level.Name));
        }
        level.Spawns = spawns;
        FitGround(level);
        return level;
    }

    private static IEnumerable<LevelFile.SpawnDef> Ranks(List<LevelFile.SpawnDef> front, int count, string source)
    {
        if (count <= front.Count)
        {
            foreach (var s in front.Take(count)) yield return s;
            yield break;
        }
        var first = LevelFile.Vec3(front[0].Pos, "", source);
        var last = LevelFile.Vec3(front[^1].Pos, "", source);
        var across = front.Count > 1 ? (last - first) / (front.Count - 1) : new Vector3(1.6f, 0, 0);
        float spacing = across.Length();
        var centre = (first + last) * 0.5f;
        var facing = Vector3.Transform(Vectors.Forward, Rotations.Euler(LevelFile.Vec3(front[0].Rot, "", source)));
        var back = -spacing * Vector3.Normalize(new Vector3(facing.X, 0, facing.Z));
        int columns = Math.Max(front.Count, (int)MathF.Ceiling(MathF.Sqrt(count)));
        for (int i = 0; i < count; i++)
        {
            int column = i % columns;
            int rank = i / columns;
            var at = centre + across * (column - (columns - 1) * 0.5f) + back * rank;
            var model = front[column % front.Count];
            yield return new LevelFile.SpawnDef { Pos = [at.X, at.Y, at.Z], Rot = model.Rot, Proto = model.Proto, Party = model.Party, Zone = model.Zone };
        }
    }

    /// <summary>The first platform becomes the ground under every spawn point, with <see cref="Margin"/> all round.</summary>
    private static void FitGround(LevelFile level)
    {
        var (min, max) = Bounds(level);
        var ground = level.Platforms[0];
        var centre = (min + max) * 0.5f;
        var size = max - min + new Vector3(2 * Margin);
        float top = ground.Pos[1] + ground.Size[1] * 0.5f;
        ground.Size = [MathF.Max(size.X, ground.Size[0]), ground.Size[1], MathF.Max(size.Z, ground.Size[2])];
        ground.Pos = [centre.X, top - ground.Size[1] * 0.5f, centre.Z];
    }

    /// <summary>The box around every spawn point of the level, on the ground.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(LevelFile level)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var s in level.Spawns)
        {
            var p = LevelFile.Vec3(s.Pos, "", level.Name);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>
    /// A camera pose that sees the whole box <paramref name="min"/> .. <paramref name="max"/> (raised by
    /// <paramref name="height"/> for the fighters and their panels) from behind its near (low z) side,
    /// tilted down by <paramref name="pitch"/> degrees, through a lens of <paramref name="fieldOfView"/>
    /// degrees (vertical) on a screen of <paramref name="aspect"/> (width over height). The box keeps
    /// between <paramref name="bottom"/> and <paramref name="top"/> of the screen's height (0 bottom, 1 top)
    /// and inside <paramref name="side"/> of its half width.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) Shot(Vector3 min, Vector3 max, float height, float pitch, float fieldOfView, float aspect,
        float bottom = 0.07f, float top = 0.72f, float side = 0.94f)
    {
        var rotation = Rotations.Euler(pitch, 0, 0);
        var forward = Vector3.Transform(Vectors.Forward, rotation);
        var up = Vector3.Transform(Vectors.Up, rotation);
        var right = Vector3.Transform(Vectors.Right, rotation);
        float tanV = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        float tanH = tanV * aspect;
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y + height, (i & 4) == 0 ? min.Z : max.Z);
        var centre = (min + max + new Vector3(0, height, 0)) * 0.5f;

        // The nearest pose, aimed at the centre and moved up or down the screen, at which every corner fits.
        bool Fits(Vector3 pos)
        {
            foreach (var c in corners)
            {
                var d = c - pos;
                float z = Vector3.Dot(d, forward);
                if (z <= 0.1f) return false;
                float x = Vector3.Dot(d, right) / (z * tanH);
                float y = Vector3.Dot(d, up) / (z * tanV);
                if (MathF.Abs(x) > side || y < bottom * 2 - 1 || y > top * 2 - 1) return false;
            }
            return true;
        }
        Vector3 Pose(float distance, float lift) => centre - forward * distance + up * lift * distance * tanV;

        // How far from the middle of the allowed band the box's picture sits, up or down.
        float Offset(Vector3 pos)
        {
            float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
            foreach (var c in corners)
            {
                var d = c - pos;
                float y = Vector3.Dot(d, up) / (Vector3.Dot(d, forward) * tanV);
                lo = MathF.Min(lo, y);
                hi = MathF.Max(hi, y);
            }
            return MathF.Abs((lo + hi) * 0.5f - (bottom + top - 1f));
        }

        // For each lift the nearest distance that fits; of the nearest ones, the best centred.
        var found = new List<(float Distance, float Lift)>();
        for (float lift = -0.6f; lift <= 0.6f; lift += 0.02f)
        {
            float lo = 0.5f, hi = 400f;
            if (!Fits(Pose(hi, lift))) continue;
            for (int k = 0; k < 40; k++)
            {
                float mid = (lo + hi) * 0.5f;
                if (Fits(Pose(mid, lift))) hi = mid;
                else lo = mid;
            }
            found.Add((hi, lift));
        }
        if (found.Count == 0) return (Pose(400f, 0f), rotation);
        float nearest = found.Min(f => f.Distance);
        var pose = found.Where(f => f.Distance <= nearest * 1.02f).Select(f => Pose(f.Distance, f.Lift)).MinBy(Offset);
        return (pose, rotation);
    }
}
