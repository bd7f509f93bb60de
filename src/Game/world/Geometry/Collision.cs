using System.Numerics;
using Ormsand;
using Zuq.Engine;

namespace ecs;

/// <summary>
/// Geometric predicates on spheres, circles, sectors, planes, rectangles and axis-aligned boxes, ray and
/// segment intersections, and one physics overlap query.
/// <para>
/// Conventions: single precision throughout; the ground is the x/z plane, and a 2-D ground point holds
/// the world's (x, z) in its (x, y); angles are in degrees. A plane is the points x with
/// dot(<see cref="Plane.Normal"/>, x) = <see cref="Plane.D"/>, read as stored (the normal is not
/// normalised), and a point c lies at s = dot(n, c) − d from it. Touching counts as meeting everywhere.
/// Degenerate input follows the formulas (zero vectors give the angle 0; divisions by zero fail the range
/// tests); nothing here reports errors but the axis count of the slab tests.
/// </para>
/// </summary>
public static class Collision
{
    private const float DegToRad = 3.1415927f / 180f;

    /// <summary>Degrees per radian as the world's angles are given (one float above <see cref="Mathf.Rad2Deg"/>).</summary>
    internal const float RadToDeg = 57.29578f;

    /// <summary>The scratch buffer of <see cref="OverlapSphereAll"/>, shared by every call; it keeps stale entries between calls.</summary>
    public static readonly Collider[] ColliderBuffer = new Collider[256];

    // ---- spheres and circles ----

    /// <summary>Whether the spheres touch or overlap.</summary>
    public static bool TestSpheres(Vector3 c1, float r1, Vector3 c2, float r2)
    {
        float r = r1 + r2;
        return (c1 - c2).LengthSquared() <= r * r;
    }

    /// <summary>Whether the circles touch or overlap.</summary>
    public static bool TestCircles(Vector2 c1, float r1, Vector2 c2, float r2)
    {
        float r = r1 + r2;
        return (c1 - c2).LengthSquared() <= r * r;
    }

    // ---- sectors ----

    /// <summary>
    /// Whether the spheres touch and <paramref name="c2"/> lies within half of <paramref name="maxAngle"/>
    /// of <paramref name="forward"/> as seen from <paramref name="c1"/>. Coincident centres or a zero
    /// forward pass the angle test.
    /// </summary>
    public static bool TestSector(Vector3 c1, float r1, Vector3 c2, float r2, Vector3 forward, float maxAngle)
    {
        if (!TestSpheres(c1, r1, c2, r2)) return false;
        return Angle(c2 - c1, forward) <= maxAngle * 0.5f;
    }

    /// <summary>
    /// Whether the circle reaches into the sector: the circles of the sector's and the circle's radius
    /// touch, and the circle's centre lies within half of <paramref name="sector_angle"/> of the heading.
    /// A circle whose centre lies outside the opening does not count, even when its rim reaches into it.
    /// </summary>
    public static bool TestSectorVsCircle(Vector2 sector_origin, float sector_r, Vector2 sector_heading, float sector_angle,
        Vector2 circle_origin, float circle_r)
    {
        if (!TestCircles(sector_origin, sector_r, circle_origin, circle_r)) return false;
        return MathF.Abs(Angle(sector_heading, circle_origin - sector_origin)) <= sector_angle * 0.5f;
    }

    /// <summary>The unsigned angle between two vectors in degrees, 0 when either is (nearly) zero.</summary>
    internal static float Angle(Vector3 u, Vector3 v) =>
        AngleFrom(Vector3.Dot(u, v), u.LengthSquared() * v.LengthSquared());

    private static float Angle(Vector2 u, Vector2 v) =>
        AngleFrom(Vector2.Dot(u, v), u.LengthSquared() * v.LengthSquared());

    private static float AngleFrom(float dot, float lengthsSquared)
    {
        float m = (float)Math.Sqrt(lengthsSquared);
        if (m < 1e-15f) return 0f;
        return (float)Math.Acos(Math.Clamp(dot / m, -1f, 1f)) * RadToDeg;
    }

    // ---- planes ----

    private static float Distance(Vector3 c, Plane p) => Vector3.Dot(p.Normal, c) - p.D;

    /// <summary>Whether the sphere meets the plane.</summary>
    public static bool TestSphereIntersectsPlane(Vector3 c, float r, Plane p) => MathF.Abs(Distance(c, p)) <= r;

    /// <summary>Whether the sphere lies wholly on the plane's negative side (touching is not behind).</summary>
    public static bool TestSphereBehindPlane(Vector3 c, float r, Plane p) => Distance(c, p) < -r;

    /// <summary>Whether the sphere meets the plane's negative half-space.</summary>
    public static bool TestSphereIntersectsHalfspace(Vector3 c, float r, Plane p) => Distance(c, p) <= r;

    /// <summary>
    /// Whether the segment <paramref name="a"/>–<paramref name="b"/> crosses the plane (its ends included).
    /// <paramref name="t"/> is always the line's parameter at the plane; <paramref name="q"/> the crossing
    /// point, or zero when there is none.
    /// </summary>
    public static bool IntersectSegmentPlane(Vector3 a, Vector3 b, Plane p, out float t, out Vector3 q)
    {
        q = Vector3.Zero;
        Vector3 ab = b - a;
        t = (p.D - Vector3.Dot(p.Normal, a)) / Vector3.Dot(p.Normal, ab);
        if (t >= 0f && t <= 1f)
        {
            q = a + t * ab;
            return true;
        }
        return false;
    }

    // ---- rectangles ----

    /// <summary><paramref name="point"/> turned about <paramref name="pivot"/> by <paramref name="angleDegree"/>, as (x', y', 0).</summary>
    public static Vector3 Rotate2DPoint(Vector2 point, Vector2 pivot, float angleDegree)
    {
        var (s, c) = SinCos(angleDegree);
        float dx = point.X - pivot.X, dy = point.Y - pivot.Y;
        return new Vector3(pivot.X + dx * c - dy * s, pivot.Y + dx * s + dy * c, 0f);
    }

    private static (float Sin, float Cos) SinCos(float degrees)
    {
        double rad = degrees * DegToRad;
        return ((float)Math.Sin(rad), (float)Math.Cos(rad));
    }

    /// <summary>
    /// Whether a circle touches the rectangle that starts at the ground point <paramref name="rect_origin"/>
    /// (the middle of its back edge), reaches <paramref name="rect_length"/> forward along the heading
    /// (sin <paramref name="rect_angle"/>, cos <paramref name="rect_angle"/>) in (x, z) and half of
    /// <paramref name="rect_width"/> to either side. Draws the rectangle and the turned circle centre as
    /// debug lines.
    /// </summary>
    public static bool TestRectVsCircle(Vector2 rect_origin, float rect_width, float rect_length, float rect_angle, Vector2 circle_origin, float circle_r) =>
        SimpleOBBvsCircle(new Vector3(rect_origin.X, 0f, rect_origin.Y), rect_width, rect_length, rect_angle, circle_origin, circle_r);

    /// <summary>
    /// The rectangle test for a rectangle given by a 3-D pivot: the target (x and z in
    /// <paramref name="target_pos"/>) is turned into the frame of the unturned rectangle, which reaches from
    /// the pivot <paramref name="length"/> along +z and half of <paramref name="width"/> along ±x at the
    /// pivot's height, and tested at height 0 against that flat box. Draws the rectangle's edges and a cross
    /// at the turned target in red for 5 seconds.
    /// </summary>
    public static bool SimpleOBBvsCircle(Vector3 pivot, float width, float length, float angle, Vector2 target_pos, float radius)
    {
        float hw = width * 0.5f;
        var c0 = new Vector3(pivot.X - hw, pivot.Y, pivot.Z);
        var c1 = new Vector3(pivot.X - hw, pivot.Y, pivot.Z + length);
        var c2 = new Vector3(pivot.X + hw, pivot.Y, pivot.Z + length);
        var c3 = new Vector3(pivot.X + hw, pivot.Y, pivot.Z);
        var red = new Color(1f, 0f, 0f, 1f);
        const float shown = 5f;
        Debug.DrawLine(c0, c1, red, shown);
        Debug.DrawLine(c1, c2, red, shown);
        Debug.DrawLine(c2, c3, red, shown);
        Debug.DrawLine(c3, c0, red, shown);

        var turned = Rotate2DPoint(target_pos, new Vector2(pivot.X, pivot.Z), angle);
        float rx = turned.X, rz = turned.Y;
        Debug.DrawLine(new Vector3(rx - radius, 0f, rz), new Vector3(rx + radius, 0f, rz), red, shown);
        Debug.DrawLine(new Vector3(rx, 0f, rz - radius), new Vector3(rx, 0f, rz + radius), red, shown);

        return AABBIntersectCircle(c0, c2, new Vector3(rx, 0f, rz), radius);
    }

    // ---- rays ----

    /// <summary>
    /// Whether the ray from <paramref name="ray_origin"/> along the unit vector <paramref name="ray_heading"/>
    /// meets the circle; <paramref name="point"/> is the first point of the ray inside it (the origin when
    /// it starts inside), or zero.
    /// </summary>
    public static bool RaycastCircle(Vector2 ray_origin, Vector2 ray_heading, Vector2 circle_origin, float radius, out Vector2 point)
    {
        point = Vector2.Zero;
        Vector2 m = ray_origin - circle_origin;
        float b = Vector2.Dot(ray_heading, m);
        float k = m.LengthSquared() - radius * radius;
        if (k > 0f && b > 0f) return false; // outside and heading away
        float discr = b * b - k;
        if (discr < 0f) return false;
        float t = MathF.Max(-b - MathF.Sqrt(discr), 0f);
        point = ray_origin + ray_heading * t;
        return true;
    }

    // ---- boxes ----

    /// <summary>Whether the sphere of radius <paramref name="raduis"/> around <paramref name="p"/> meets the box (three-dimensional despite the name).</summary>
    public static bool AABBIntersectCircle(Vector3 min, Vector3 max, Vector3 p, float raduis)
    {
        float e = 0f;
        for (int i = 0; i < 3; i++)
        {
            float v = p[i];
            if (v < min[i]) e += (min[i] - v) * (min[i] - v);
            if (v > max[i]) e += (v - max[i]) * (v - max[i]);
        }
        return e <= raduis * raduis;
    }

    /// <summary>Whether the point is inside the box or on its faces.</summary>
    public static bool AABBContainsPoint(Vector3 min, Vector3 max, Vector3 p) =>
        min.X <= p.X && p.X <= max.X && min.Y <= p.Y && p.Y <= max.Y && min.Z <= p.Z && p.Z <= max.Z;

    /// <summary>Whether box 2 lies strictly inside box 1 (a shared face fails).</summary>
    public static bool AABBContainsAABB(Vector3 min1, Vector3 max1, Vector3 min2, Vector3 max2) =>
        min1.X < min2.X && max1.X > max2.X && min1.Y < min2.Y && max1.Y > max2.Y && min1.Z < min2.Z && max1.Z > max2.Z;

    /// <summary>Whether rectangle 2 lies strictly inside rectangle 1 (a shared edge fails).</summary>
    public static bool AABBContainsAABB(Vector2 min1, Vector2 max1, Vector2 min2, Vector2 max2) =>
        min1.X < min2.X && max1.X > max2.X && min1.Y < min2.Y && max1.Y > max2.Y;

    /// <summary>The point of the box nearest to <paramref name="p"/> (on an axis where min exceeds max, that axis's max).</summary>
    public static Vector3 AABBClosestPoint(Vector3 min, Vector3 max, Vector3 p)
    {
        var q = p;
        for (int i = 0; i < 3; i++)
        {
            float v = p[i];
            if (v < min[i]) v = min[i];
            if (v > max[i]) v = max[i];
            q[i] = v;
        }
        return q;
    }

    public static void Swap(ref float x, ref float y) => (x, y) = (y, x);

    /// <summary>
    /// Whether the line p + t·d meets the box on the first <paramref name="dims"/> axes (x, y, z), by slabs.
    /// <paramref name="tmin"/> is the entry parameter on the whole line, which may lie behind p (a p inside
    /// the box gets a negative one); it is written as it grows, also when the result is false.
    /// <paramref name="q"/> is the entry point on success, else zero. An axis index of 3 or more throws
    /// <see cref="IndexOutOfRangeException"/> once the axes before it are done.
    /// </summary>
    public static bool IntersectRayAABB(Vector3 p, Vector3 d, Vector3 min, Vector3 max, ref float tmin, ref Vector3 q, int dims)
    {
        q = Vector3.Zero;
        tmin = float.NegativeInfinity;
        float tmax = float.PositiveInfinity;
        for (int i = 0; i < dims; i++)
        {
            float pi = Axis(p, i), di = Axis(d, i), mn = Axis(min, i), mx = Axis(max, i);
            if (MathF.Abs(di) < Mathf.Epsilon)
            {
                // Parallel to the slab: inside it or never.
                if (pi < mn || pi > mx) return false;
                continue;
            }
            float ood = 1f / di;
            float t1 = (mn - pi) * ood;
            float t2 = (mx - pi) * ood;
            if (t1 > t2) Swap(ref t1, ref t2);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        q = p + d * tmin;
        return true;
    }

    /// <summary>
    /// <see cref="IntersectRayAABB"/> from <paramref name="pt0"/> along the unit direction to
    /// <paramref name="pt1"/> (zero when the points coincide), with <paramref name="res"/> as the entry point.
    /// The line is not cut at <paramref name="pt1"/>, and the entry parameter is not returned.
    /// </summary>
    public static bool IntersectLineAABB(Vector3 pt0, Vector3 pt1, Vector3 lb, Vector3 rt, ref Vector3 res, int dims)
    {
        Vector3 dir = (pt1 - pt0).NormalizedOrZero();
        float tmin = 0f;
        return IntersectRayAABB(pt0, dir, lb, rt, ref tmin, ref res, dims);
    }

    private static float Axis(Vector3 v, int i) => i switch
    {
        0 => v.X,
        1 => v.Y,
        2 => v.Z,
        _ => throw new IndexOutOfRangeException("Invalid Vector3 index!"),
    };

    // ---- physics ----

    /// <summary>
    /// The colliders that overlap the sphere on the layers of <paramref name="layerMask"/>, in the order the
    /// physics gives them, found through <see cref="ColliderBuffer"/> without allocating; beyond its 256 the
    /// rest are dropped.
    /// </summary>
    public static HList<Collider> OverlapSphereAll(Vector3 position, float radius, int layerMask, QueryTriggerInteraction queryTriggerInteraction)
    {
        int n = Physics.OverlapSphereNonAlloc(position, radius, ColliderBuffer, layerMask, queryTriggerInteraction);
        var found = new HList<Collider>();
        for (int i = 0; i < n; i++) found.Add(ColliderBuffer[i]);
        return found;
    }
}
