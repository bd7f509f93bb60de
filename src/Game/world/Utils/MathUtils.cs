using System.Numerics;
using Ormsand.Asserts;
using Ormsand.Logs;
using Zuq.Engine;

namespace ecs;

/// <summary>Angles, plane hits, bone copies, bounds and Bezier points.</summary>
public static class MathUtils
{
    // Scratch space of one GetCompatibleBones call.
    private static readonly List<string> mnames = [];

    /// <summary>
    /// The signed angle in degrees from <paramref name="dirA"/> to <paramref name="dirB"/> around
    /// <paramref name="axis"/>: both are projected onto the plane normal to the axis (when the axis is not
    /// zero); the sign is negative when their cross product points against the axis.
    /// </summary>
    public static float AngleAroundAxis(Vector3 dirA, Vector3 dirB, Vector3 axis)
    {
        float q = axis.LengthSquared();
        if (q >= float.Epsilon)
        {
            dirA -= axis * (Vector3.Dot(dirA, axis) / q);
            dirB -= axis * (Vector3.Dot(dirB, axis) / q);
        }
        float angle = Collision.Angle(dirA, dirB);
        return Vector3.Dot(axis, Vector3.Cross(dirA, dirB)) < 0f ? -angle : angle;
    }

    /// <summary>The squared distance of two points on the ground plane (x and z).</summary>
    public static float XZSqrMagnitude(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>The index of the plane the ray hits nearest ahead of its origin, or −1; ties keep the earlier plane.</summary>
    public static int HitPlanes(IReadOnlyList<Plane> planes, Ray ray, out float ray_dist)
    {
        ray_dist = float.PositiveInfinity;
        int hit = -1;
        for (int i = 0; i < planes.Count; i++)
        {
            if (planes[i].Raycast(ray, out float x) && x < ray_dist)
            {
                ray_dist = x;
                hit = i;
            }
        }
        return hit;
    }

    /// <summary>
    /// <paramref name="max"/> when the value is above it, else <paramref name="min"/> when the value is
    /// below that, else the value; so a value above <paramref name="max"/> gives it even when min > max.
    /// </summary>
    public static T Clamp<T>(T value, T min, T max) where T : IComparable<T>
    {
        bool below = value.CompareTo(min) < 0;
        if (value.CompareTo(max) > 0) return max;
        return below ? min : value;
    }

    /// <summary>Copies local position and rotation from <paramref name="src"/> down its tree, pairing children by name.</summary>
    public static void CopyBoneTransformsR(Transform src, Transform dst)
    {
        dst.SetLocalPositionAndRotation(src.LocalPosition, src.LocalRotation);
        for (int i = 0; i < src.ChildCount; i++)
        {
            var child = src.GetChild(i);
            if (dst.Find(child.SceneObject.Name) is { } counterpart) CopyBoneTransformsR(child, counterpart);
        }
    }

    /// <summary>Copies local position and rotation from <paramref name="src"/> down its tree, pairing children by index.</summary>
    public static void CopyBoneTransformsByIndexR(Transform src, Transform dst)
    {
        dst.SetLocalPositionAndRotation(src.LocalPosition, src.LocalRotation);
        for (int i = 0; i < src.ChildCount && i < dst.ChildCount; i++)
            CopyBoneTransformsByIndexR(src.GetChild(i), dst.GetChild(i));
    }

    /// <summary>The copy by index, then <paramref name="dst"/> takes <paramref name="src"/>'s world position and rotation.</summary>
    public static void CopyBoneTransforms(Transform src, Transform dst)
    {
        CopyBoneTransformsByIndexR(src, dst);
        dst.SetPositionAndRotation(src.Position, src.Rotation);
    }

    /// <summary>Warns of every bone of <paramref name="src"/>'s tree that <paramref name="dst"/> lacks.</summary>
    public static void CheckBones(Transform src, Transform dst)
    {
        for (int i = 0; i < src.ChildCount; i++)
        {
            var child = src.GetChild(i);
            var name = child.SceneObject.Name;
            if (dst.Find(name) is { } counterpart) CheckBones(child, counterpart);
            else Log.Warn("Bone '" + name + "' is missing");
        }
    }

    /// <summary>For each slave bone, the first master bone of the same name; a slave bone without one fails.</summary>
    public static Transform[] GetCompatibleBones(IReadOnlyList<Transform> master, IReadOnlyList<Transform> slave)
    {
        var result = new Transform[slave.Count];
        try
        {
            foreach (var bone in master) mnames.Add(bone.SceneObject.Name);
            for (int i = 0; i < slave.Count; i++)
            {
                var name = slave[i].SceneObject.Name;
                int at = mnames.IndexOf(name);
                Error.Assert(at >= 0, "Bone '" + name + "' is missing");
                result[i] = master[at];
            }
        }
        finally
        {
            mnames.Clear();
        }
        return result;
    }

    /// <summary>The box with the two points as opposite corners.</summary>
    public static Bounds MakeBounds(Vector3 p1, Vector3 p2) => Bounds.FromMinMax(Vector3.Min(p1, p2), Vector3.Max(p1, p2));

    /// <summary>The cubic Bezier point at <paramref name="t"/> (not clamped).</summary>
    public static Vector3 CalculateBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float u = 1f - t;
        float tt = t * t, uu = u * u;
        var p = uu * u * p0;
        p += 3f * uu * t * p1;
        p += 3f * u * tt * p2;
        p += tt * t * p3;
        return p;
    }
}
