using System.Numerics;

namespace Ormsand.Zuq.Core;

/// <summary>
/// Closed-form pursuit and line geometry: when and where a pursuer with a fixed speed meets a
/// target running in a straight line, quadratic roots, and nearest points on lines and segments.
/// </summary>
public static class MathfHelper
{
    private const float Epsilon = 0.00001f;

    /// <summary>Real roots of a·t² + b·t + c = 0; both −1 and false when there are none.</summary>
    public static bool QuadraticSolver(float a, float b, float c, out float t1, out float t2)
    {
        float d = b * b + a * -4f * c;
        if (d >= 0f)
        {
            float sq = MathF.Sqrt(d);
            t1 = (sq - b) / (a + a);
            t2 = (-b - sq) / (a + a);
            return true;
        }
        t1 = t2 = -1f;
        return false;
    }

    /// <summary>
    /// The time at which a pursuer leaving <paramref name="hauntingPoint"/> at
    /// <paramref name="haunterSpeed"/> meets a target leaving <paramref name="startTargetPosition"/>
    /// along <paramref name="targetMoveDirection"/> at <paramref name="targetMoveSpeed"/>; −1 when it never does.
    /// </summary>
    public static float TimeForCatchUpToThePoint(Vector3 startTargetPosition, Vector3 targetMoveDirection,
        float targetMoveSpeed, Vector3 hauntingPoint, float haunterSpeed)
    {
        Vector3 v = targetMoveDirection * targetMoveSpeed;
        float k = haunterSpeed * haunterSpeed - targetMoveSpeed * targetMoveSpeed;
        Vector3 e = hauntingPoint - startTargetPosition;
        float b = 2f * Vector3.Dot(v, e);
        float ee = Vector3.Dot(e, e);

        if (k == 0f)
        {
            // Equal speeds: the quadratic degenerates to b·t = |E|², met only while the target comes closer.
            if (ee == 0f) return 0f;
            if (b > 0f) return ee / b;
            return -1f;
        }

        float disc = 4f * k * ee + b * b;
        if (!(disc >= 0f)) return -1f;
        float sq = MathF.Sqrt(disc);
        float r1 = (sq - b) / (2f * k);
        float r2 = (-b - sq) / (2f * k);
        if (r1 < 0f && r2 < 0f) return -1f;
        if (r1 > 0f && r2 > 0f) return MathF.Min(r1, r2);
        return MathF.Max(r1, r2);
    }

    public static Vector3 CalculateTargetPositionForCatchUp(Vector3 startTargetPosition, Vector3 targetMoveDirection,
        float targetMoveSpeed, Vector3 hauntingPoint, float haunterSpeed)
    {
        float t = TimeForCatchUpToThePoint(startTargetPosition, targetMoveDirection, targetMoveSpeed, hauntingPoint, haunterSpeed);
        return startTargetPosition + targetMoveDirection * (targetMoveSpeed * t);
    }

    public static Vector3 CalculateMoveDirectionForCatchUp(Vector3 startTargetPosition, Vector3 targetMoveDirection,
        float targetMoveSpeed, Vector3 hauntingPoint, float haunterSpeed)
        => CalculateTargetPositionForCatchUp(startTargetPosition, targetMoveDirection, targetMoveSpeed, hauntingPoint, haunterSpeed)
           - hauntingPoint;

    public static bool CanCatchUpToThePoint(Vector3 targetPosition, Vector3 targetMoveDirection,
        float targetMoveSpeed, Vector3 hauntingPoint, float haunterSpeed)
        => TimeForCatchUpToThePoint(targetPosition, targetMoveDirection, targetMoveSpeed, hauntingPoint, haunterSpeed) >= 0f;

    public static bool CanCatchUpToThePoint(Vector3 targetPosition, Vector3 targetMoveDirection,
        float targetMoveSpeed, Vector3 hauntingPoint, float haunterSpeed, out float time)
    {
        time = TimeForCatchUpToThePoint(targetPosition, targetMoveDirection, targetMoveSpeed, hauntingPoint, haunterSpeed);
        return time >= 0f;
    }

    /// <summary>The hit point lies at distance t (the meeting time, not the distance run) along the unit direction.</summary>
    public static bool CanCatchUpToThePoint(Vector3 targetPosition, Vector3 targetMoveDirection,
        float targetMoveSpeed, Vector3 hauntingPoint, float haunterSpeed, out Vector3 hitPoint)
    {
        float t = TimeForCatchUpToThePoint(targetPosition, targetMoveDirection, targetMoveSpeed, hauntingPoint, haunterSpeed);
        float len = targetMoveDirection.Length();
        Vector3 unit = len > Epsilon ? targetMoveDirection / len : Vector3.Zero;
        hitPoint = targetPosition + unit * t;
        return t >= 0f;
    }

    /// <summary>
    /// The line parameter of the foot of the perpendicular from <paramref name="position"/>;
    /// 0 for a zero direction, so a degenerate line collapses onto its origin.
    /// </summary>
    public static float GetUForIntersectPoint(Vector3 position, Vector3 origin, Vector3 direction)
    {
        float rr = Vector3.Dot(direction, direction);
        return rr == 0f ? 0f : Vector3.Dot(position - origin, direction) / rr;
    }

    /// <summary>Projection onto the ray's whole line: a point behind the origin lands behind it.</summary>
    public static Vector3 NearestPointInRay(Vector3 position, Vector3 origin, Vector3 direction)
        => origin + direction * GetUForIntersectPoint(position, origin, direction);

    public static Vector3 NearestPointInLineSegment(Vector3 position, Vector3 startPoint, Vector3 endPoint)
    {
        Vector3 ab = endPoint - startPoint;
        float u = GetUForIntersectPoint(position, startPoint, ab);
        if (u < 0f) return startPoint;
        if (u > 1f) return endPoint;
        return startPoint + ab * u;
    }

    public static bool TryGetPerpendicularPointInLineFromPosition(Vector3 position, Vector3 startPoint, Vector3 endPoint, out Vector3 result)
    {
        Vector3 ab = endPoint - startPoint;
        float u = GetUForIntersectPoint(position, startPoint, ab);
        if (IsCorrectUForPerpendicular(u))
        {
            result = startPoint + ab * u;
            return true;
        }
        result = Vector3.Zero;
        return false;
    }

    public static bool HasPerpendicularToLine(Vector3 position, Vector3 startPoint, Vector3 endPoint)
        => TryGetPerpendicularPointInLineFromPosition(position, startPoint, endPoint, out _);

    public static bool IsCorrectUForPerpendicular(float u) => u >= 0f && u <= 1f;
}
