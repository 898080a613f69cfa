/*
 * Evaluates a smooth curve through the given points, with an equal share of t for each segment
 * whatever its length.
 */
using System.Numerics;

namespace Mosswick.Engine;

public static class CatmullRom
{
    /// <summary>A point on the centripetal-free (uniform) Catmull-Rom chain through the points at 0..1.</summary>
    public static Vector2 Sample(ReadOnlySpan<Vector2> pts, float t)
    {
        if (pts.Length == 0) return default;
        if (pts.Length == 1 || t <= 0) return pts[0];
        if (t >= 1) return pts[^1];
        var segments = pts.Length - 1;
        var f = t * segments;
        // With 4 points and t = 0.5, f is 1.5, so i is 1 and u is 0.5. The Min keeps i + 1 in
        // range if rounding lifts f to segments.
        var i = Math.Min((int)f, segments - 1);
        var u = f - i;
        // At either end the missing neighbour is replaced by the end point itself.
        var p0 = pts[Math.Max(i - 1, 0)];
        var p1 = pts[i];
        var p2 = pts[i + 1];
        var p3 = pts[Math.Min(i + 2, pts.Length - 1)];
        var u2 = u * u; var u3 = u2 * u;
        return 0.5f * (2 * p1 + (-p0 + p2) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (-p0 + 3 * p1 - 3 * p2 + p3) * u3);
    }
}
