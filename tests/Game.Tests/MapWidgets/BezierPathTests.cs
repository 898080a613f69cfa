/*
 * Checks how BezierPath turns a list of anchors into a smooth curve and into sample points spread
 * along it. The tests on the shared winding Road measure what they get back, with Gaps turning the
 * samples into step lengths, and accept small tolerances. The others use straight or tiny roads
 * whose point count and positions can be worked out by hand. Between them they cover both sampling
 * modes, with and without throughAnchors, and the inputs at the edge: no anchor, one anchor,
 * doubled anchors and a spacing that is not positive.
 */
using System.Numerics;
using Mosswick.Game.UI;

namespace Mosswick.Game.Tests.MapWidgets;

public sealed class BezierPathTests
{
    // A winding road like a map step's: uneven gaps, sharp and soft turns.
    private static readonly Vector2[] Road =
    [
        new(0f, 0f), new(1.5f, 0.8f), new(2.0f, 2.6f), new(0.4f, 3.1f), new(-1.2f, 4.5f), new(0.3f, 6f),
    ];

    /// <summary>
    /// Yields one straight-line distance for each neighbouring pair, so n points give n - 1 gaps
    /// and fewer than two give none. These are chords, not arc lengths, which is why the callers
    /// allow a little less than the spacing.
    /// </summary>
    private static IEnumerable<float> Gaps(IReadOnlyList<Vector2> points)
    {
        for (var i = 1; i < points.Count; i++) yield return Vector2.Distance(points[i - 1], points[i]);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void Through_anchors_a_sample_sits_on_every_anchor_and_steps_stay_close_to_the_spacing(float spacing)
    {
        var path = new BezierPath(Road);
        var points = path.EvenlySpacedPoints(spacing, throughAnchors: true);

        // Inner anchors are reached through curve arithmetic and get a tolerance; the two ends
        // must match exactly.
        foreach (var anchor in Road)
            Assert.Contains(points, p => Vector2.Distance(p, anchor) < 1e-4f);
        Assert.Equal(Road[0], points[0]);
        Assert.Equal(Road[^1], points[^1]);
        // Each segment is at least 1.6 long, so rounding its step count moves a step by under 10 %.
        Assert.All(Gaps(points), g => Assert.InRange(g, spacing * 0.88f, spacing * 1.1f));
    }

    [Fact]
    public void Even_spacing_is_even_along_the_whole_road_and_passes_every_anchor_within_half_a_step()
    {
        const float spacing = 0.1f;
        var path = new BezierPath(Road);
        var points = path.EvenlySpacedPoints(spacing);

        // Made into a list because Gaps is lazy and the last gap has to be judged apart from the
        // rest.
        var gaps = Gaps(points).ToList();
        // Chords of a gently bending curve are a hair shorter than the arc; the last piece may be short.
        Assert.All(gaps.Take(gaps.Count - 1), g => Assert.InRange(g, spacing * 0.98f, spacing * 1.001f));
        Assert.InRange(gaps[^1], spacing * 0.45f, spacing * 1.001f);
        // Here samples do not stop at anchors, so an anchor may fall midway between two of them:
        // at spacing 0.1 the nearest sample is at most 0.05 away.
        foreach (var anchor in Road)
            Assert.True(points.Min(p => Vector2.Distance(p, anchor)) <= spacing * 0.5f + 1e-4f, $"no sample near {anchor}");
        Assert.Equal(Road[^1], points[^1]);
        // A length of 9.37 at spacing 0.1, for example, would truncate to 93 and allow 93 to 95
        // points: the whole steps, the starting point and a possible short last piece.
        Assert.InRange(points.Count, (int)(path.Length() / spacing), (int)(path.Length() / spacing) + 2);
    }

    [Fact]
    public void The_curve_is_smooth_at_every_inner_anchor()
    {
        var path = new BezierPath(Road);
        // Compares each segment with its successor, so the six anchors of Road give five segments
        // and four inner joints.
        for (var s = 0; s + 1 < path.NumSegments; s++)
        {
            var (_, _, inHandle, anchor) = path.GetSegment(s);
            var (next, outHandle, _, _) = path.GetSegment(s + 1);
            Assert.Equal(anchor, next);
            // Both directions are normalized, so their dot product is the cosine of the bend;
            // above 0.9999 the bend is under about 0.8 degrees.
            var a = Vector2.Normalize(anchor - inHandle);
            var b = Vector2.Normalize(outHandle - anchor);
            Assert.True(Vector2.Dot(a, b) > 0.9999f, $"corner at anchor {s + 1}");
        }
    }

    [Fact]
    public void Collinear_anchors_give_a_straight_evenly_divided_line()
    {
        // The anchors run from x = 0 to 3.5 in uneven legs of 1, 2 and 0.5. At spacing 0.1 that
        // makes 35 steps and 36 points, and the legs must not show in the spacing.
        var path = new BezierPath(new Vector2(0f, 2f));
        foreach (var x in new[] { 1f, 3f, 3.5f }) path.AddAnchor(new Vector2(x, 2f));

        var points = path.EvenlySpacedPoints(0.1f);

        Assert.Equal(36, points.Count);
        for (var i = 0; i < points.Count; i++)
        {
            Assert.Equal(2f, points[i].Y, 5);
            Assert.Equal(i * 0.1f, points[i].X, 3);
        }
        Assert.Equal(3.5f, path.Length(), 3);
    }

    [Fact]
    public void Two_points_are_a_straight_line_from_one_to_the_other()
    {
        var a = new Vector2(1f, 1f);
        var b = new Vector2(4f, 5f); // 5 long
        // Ten steps of 0.5 cover the length of 5, which gives 11 points, with point i at the
        // fraction i / 10.
        var points = new BezierPath([a, b]).EvenlySpacedPoints(0.5f);

        Assert.Equal(11, points.Count);
        Assert.Equal(a, points[0]);
        Assert.Equal(b, points[^1]);
        for (var i = 0; i < points.Count; i++)
        {
            var expected = Vector2.Lerp(a, b, i / 10f);
            Assert.True(Vector2.Distance(expected, points[i]) < 1e-3f, $"point {i} is {points[i]}, not {expected}");
        }
    }

    [Fact]
    public void One_point_is_that_point_and_no_points_is_nothing()
    {
        var single = new BezierPath(new Vector2(2f, -3f));
        Assert.Equal(0, single.NumSegments);
        Assert.Equal(0f, single.Length());
        Assert.Equal([new Vector2(2f, -3f)], single.EvenlySpacedPoints(0.1f));
        Assert.Equal([new Vector2(2f, -3f)], single.EvenlySpacedPoints(0.1f, throughAnchors: true));
        Assert.Empty(new BezierPath().EvenlySpacedPoints(0.1f));
    }

    [Fact]
    public void A_road_shorter_than_one_step_is_its_two_ends_and_repeated_anchors_do_not_break_it()
    {
        // The road of 0.06 has no room for a full step of 0.1, yet both ends must come back.
        var shortRoad = new BezierPath([Vector2.Zero, new Vector2(0.06f, 0f)]).EvenlySpacedPoints(0.1f);
        Assert.Equal([Vector2.Zero, new Vector2(0.06f, 0f)], shortRoad);

        // The repeated anchor makes a segment of zero length, where dividing by the length would
        // produce NaN or infinity; the finite check would catch that.
        var doubled = new BezierPath([Vector2.Zero, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f)]);
        var points = doubled.EvenlySpacedPoints(0.1f);
        Assert.All(points, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
        Assert.Equal(new Vector2(1f, 1f), points[^1]);
    }

    /// <summary>
    /// NaN has its own row because it fails every ordered comparison, so a plain "spacing &lt;= 0"
    /// test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_spacing_that_is_not_positive_is_refused(float spacing) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new BezierPath(Road).EvenlySpacedPoints(spacing));
}
