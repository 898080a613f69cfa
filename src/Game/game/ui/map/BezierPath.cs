using System.Numerics;

namespace Mosswick.Game.UI;

/// <summary>
/// A smooth curve of cubic Bezier segments through a list of anchor points. The control points
/// are placed automatically: at an inner anchor the tangent follows the bisector of the two
/// neighbouring directions, each handle as long as half the distance to its neighbour, so the
/// curve bends softly and never overshoots a short gap. Collinear anchors give a straight line.
/// The map lays its dotted road along it with <see cref="EvenlySpacedPoints"/>.
/// </summary>
public sealed class BezierPath
{
    /// <summary>Handle length as a share of the distance to the neighbouring anchor.</summary>
    public const float HandleShare = 0.5f;

    private readonly List<Vector2> _anchors = new();
    // Four points per segment: anchor, out-handle, in-handle, next anchor. Rebuilt when anchors change.
    private Vector2[]? _controls;

    public BezierPath() { }

    /// <summary>A path that starts at <paramref name="start"/>; add the rest with <see cref="AddAnchor"/>.</summary>
    public BezierPath(Vector2 start) => _anchors.Add(start);

    public BezierPath(IEnumerable<Vector2> anchors) => _anchors.AddRange(anchors);

    public IReadOnlyList<Vector2> Anchors => _anchors;

    /// <summary>Curve pieces between consecutive anchors.</summary>
    public int NumSegments => Math.Max(_anchors.Count - 1, 0);

    public void AddAnchor(Vector2 anchor)
    {
        _anchors.Add(anchor);
        _controls = null;
    }

    /// <summary>The four Bezier points of segment <paramref name="index"/> (0-based).</summary>
    public (Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3) GetSegment(int index)
    {
        if ((uint)index >= (uint)NumSegments) throw new ArgumentOutOfRangeException(nameof(index));
        var c = Controls();
        var i = index * 3;
        return (c[i], c[i + 1], c[i + 2], c[i + 3]);
    }

    /// <summary>The point at parameter <paramref name="t"/> (0..1) of one segment.</summary>
    public Vector2 Evaluate(int segment, float t)
    {
        var (p0, p1, p2, p3) = GetSegment(segment);
        return Cubic(p0, p1, p2, p3, Math.Clamp(t, 0f, 1f));
    }

    public static Vector2 Cubic(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>Length along the curve, measured on a fine polyline.</summary>
    public float Length(float resolution = 1f)
    {
        var total = 0f;
        for (var s = 0; s < NumSegments; s++)
        {
            var table = SegmentTable(s, resolution);
            total += table[^1].Distance;
        }
        return total;
    }

    /// <summary>
    /// Points along the curve <paramref name="spacing"/> apart, measured along the curve, from the
    /// first anchor on. The last point is the last anchor, unless the left-over piece is shorter
    /// than half a spacing (then the path simply ends after the last whole step).
    /// With <paramref name="throughAnchors"/> each segment is cut into the whole number of equal
    /// steps nearest to <paramref name="spacing"/>, so a point lands on every anchor and the
    /// steps differ slightly from segment to segment.
    /// <paramref name="resolution"/> scales how finely each segment is measured (1 is plenty for a dotted road).
    /// </summary>
    public List<Vector2> EvenlySpacedPoints(float spacing, float resolution = 1f, bool throughAnchors = false)
    {
        if (!(spacing > 0f) || float.IsInfinity(spacing)) throw new ArgumentOutOfRangeException(nameof(spacing), "spacing must be a positive number");
        var points = new List<Vector2>();
        if (_anchors.Count == 0) return points;
        points.Add(_anchors[0]);
        if (_anchors.Count == 1) return points;

        if (throughAnchors)
        {
            for (var s = 0; s < NumSegments; s++)
            {
                var table = SegmentTable(s, resolution);
                var length = table[^1].Distance;
                var steps = Math.Max(1, (int)MathF.Round(length / spacing));
                for (var k = 1; k < steps; k++) points.Add(PointAt(table, length * k / steps));
                points.Add(_anchors[s + 1]);
            }
            return points;
        }

        // One walk over all segments: carry the distance left to the next point across joins.
        var untilNext = spacing;
        for (var s = 0; s < NumSegments; s++)
        {
            var table = SegmentTable(s, resolution);
            var length = table[^1].Distance;
            var at = 0f;
            while (length - at >= untilNext)
            {
                at += untilNext;
                points.Add(PointAt(table, at));
                untilNext = spacing;
            }
            untilNext -= length - at;
        }
        // The end of the road gets its dot unless one sits almost on it already.
        var leftOver = spacing - untilNext;
        if (leftOver >= spacing * 0.5f) points.Add(_anchors[^1]);
        return points;
    }

    private readonly record struct Sample(float Distance, Vector2 Point);

    private Sample[] SegmentTable(int segment, float resolution)
    {
        var (p0, p1, p2, p3) = GetSegment(segment);
        // The control net bounds the curve's length from above; a step every few hundredths of it is smooth enough.
        var net = Vector2.Distance(p0, p1) + Vector2.Distance(p1, p2) + Vector2.Distance(p2, p3);
        var chord = Vector2.Distance(p0, p3);
        var estimate = chord + (net - chord) * 0.5f;
        var steps = Math.Clamp((int)MathF.Ceiling(64f * MathF.Max(resolution, 0.05f) * (1f + MathF.Log2(1f + estimate))), 16, 4096);
        var table = new Sample[steps + 1];
        var prev = p0;
        var distance = 0f;
        table[0] = new Sample(0f, p0);
        for (var i = 1; i <= steps; i++)
        {
            var p = Cubic(p0, p1, p2, p3, (float)i / steps);
            distance += Vector2.Distance(prev, p);
            table[i] = new Sample(distance, p);
            prev = p;
        }
        return table;
    }

    private static Vector2 PointAt(Sample[] table, float distance)
    {
        if (distance <= 0f) return table[0].Point;
        if (distance >= table[^1].Distance) return table[^1].Point;
        int lo = 0, hi = table.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (table[mid].Distance < distance) lo = mid; else hi = mid;
        }
        var a = table[lo];
        var b = table[hi];
        var span = b.Distance - a.Distance;
        var k = span > 0f ? (distance - a.Distance) / span : 0f;
        return Vector2.Lerp(a.Point, b.Point, k);
    }

    private Vector2[] Controls()
    {
        if (_controls != null) return _controls;
        var n = _anchors.Count;
        var c = new Vector2[Math.Max(n, 1) * 3 - 2];
        if (n == 0) return _controls = [];
        for (var i = 0; i < n; i++) c[i * 3] = _anchors[i];

        // Inner anchors: tangent along the bisector of the way in and the way out.
        for (var i = 1; i < n - 1; i++)
        {
            var a = _anchors[i];
            var toPrev = _anchors[i - 1] - a;
            var toNext = _anchors[i + 1] - a;
            var dPrev = toPrev.Length();
            var dNext = toNext.Length();
            var dir = Vector2.Zero;
            if (dPrev > 0f) dir -= toPrev / dPrev;
            if (dNext > 0f) dir += toNext / dNext;
            if (dir.LengthSquared() < 1e-12f)
            {
                // The road doubles back on itself: turn across it.
                var along = dNext > 0f ? toNext / dNext : dPrev > 0f ? -toPrev / dPrev : Vector2.Zero;
                dir = new Vector2(-along.Y, along.X);
            }
            else dir = Vector2.Normalize(dir);
            c[i * 3 - 1] = a - dir * dPrev * HandleShare;
            c[i * 3 + 1] = a + dir * dNext * HandleShare;
        }

        if (n >= 2)
        {
            if (n == 2)
            {
                // A lone segment is the straight line, evenly parameterised.
                c[1] = Vector2.Lerp(_anchors[0], _anchors[1], 1f / 3f);
                c[2] = Vector2.Lerp(_anchors[0], _anchors[1], 2f / 3f);
            }
            else
            {
                // End handles point halfway to the neighbour's handle, so the ends leave gently.
                c[1] = Vector2.Lerp(_anchors[0], c[2], 0.5f);
                c[^2] = Vector2.Lerp(_anchors[^1], c[^3], 0.5f);
            }
        }
        return _controls = c;
    }
}
