using System.Numerics;

namespace Zuq.Engine;

/// <summary>Ray tests against <see cref="Plane"/> (the points p with dot(Normal, p) + D = 0).</summary>
public static class Planes
{
    /// <summary>
    /// True when the ray meets the plane ahead of its origin; <paramref name="enter"/> is the distance along
    /// the ray's direction (in units of its length) to the meeting point. A ray parallel to the plane
    /// misses with <paramref name="enter"/> 0; one pointing away misses with a negative distance.
    /// </summary>
    public static bool Raycast(this Plane plane, Ray ray, out float enter)
    {
        float along = Vector3.Dot(ray.Direction, plane.Normal);
        float toPlane = -Vector3.Dot(ray.Origin, plane.Normal) - plane.D;
        if (MathF.Abs(along) < 1e-6f)
        {
            enter = 0f;
            return false;
        }
        enter = toPlane / along;
        return enter > 0f;
    }
}
