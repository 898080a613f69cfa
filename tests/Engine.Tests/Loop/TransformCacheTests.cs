/*
 * Checks world matrices, positions and point queries after the state they depend on has changed.
 * The tests read a result, change something above or beside it and read again, because an outdated
 * kept value can show up only on a later read. Expected values come from System.Numerics or from
 * small sums that can be done by hand. Each test makes a host first for its objects to live in,
 * but runs no frames, so changes have to take effect at once.
 */
using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Engine.Tests;

/// <summary>Kept world matrices, the unturned shortcut and the collider list behave as the plain computations do.</summary>
public class TransformCacheTests
{
    [Theory]
    [InlineData(1f, 1f, 0f, 0f, 0f)]
    [InlineData(2f, -3f, 0f, 1.5f, -7.25f)]
    [InlineData(0.5f, 0.5f, 30f, 1f, 2f)]
    [InlineData(1f, 1f, 90f, -4f, 0f)]
    [InlineData(-1f, 2f, 0f, -0f, 3f)]
    public void The_local_matrix_equals_scale_rotation_translation(float sx, float sy, float degrees, float x, float y)
    {
        TestHost.Make();
        var o = new SceneObject("o") { LocalScale = new Vector3(sx, sy, 1), LocalRotation = new Vector3(0, 0, degrees), LocalPosition = new Vector3(x, y, 0) };
        // Vectors multiply from the left in System.Numerics, so the leftmost factor applies first:
        // scale, then turn, then move. The comparison below is exact, so a shortcut for 0 degrees
        // must give the same numbers as the full product.
        var expected = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(x, y);
        Assert.Equal(expected, o.LocalMatrix);
    }

    [Fact]
    public void A_kept_world_matrix_follows_every_change_above_it()
    {
        TestHost.Make();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a) { LocalPosition = new Vector3(1, 0, 0) };
        var c = new SceneObject("c", b) { LocalPosition = new Vector3(0, 1, 0) };
        // This read matters: it lets the matrices be computed and kept before the changes below
        // make them outdated.
        Assert.Equal(new Vector3(1, 1, 0), c.Position);
        a.LocalPosition = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(11, 1, 0), c.Position);
        b.LocalScale = new Vector3(2, 2, 1);
        // The scale of b doubles c's offset of (0, 1) to (0, 2), while b itself still sits at 10 +
        // 1 = 11.
        Assert.Equal(new Vector3(11, 2, 0), c.Position);
        a.LocalRotation = new Vector3(0, 0, 180);
        // Seen from a, c is at (1, 2); half a turn makes that (-1, -2). The sine of a float pi is
        // not exactly 0, hence the tolerance.
        Assert.Equal(-2f, c.Position.Y, 5);
        var other = new SceneObject("other") { LocalPosition = new Vector3(100, 0, 0) };
        c.SetParent(other);
        // SetParent keeps the local position (0, 1), not the world one, and the doubling by b no
        // longer applies.
        Assert.Equal(new Vector3(100, 1, 0), c.Position);
        // A UI object's anchored position is a field: never kept.
        var ui = new SceneObject("ui", other);
        var rt = ui.AddComponent<RectTransform>();
        var child = new SceneObject("child", ui);
        Assert.Equal(100f, child.Position.X);
        rt.anchoredPosition = new Vector2(5, 0);
        Assert.Equal(105f, child.Position.X);
    }

    [Fact]
    public void The_most_recently_enabled_collider_wins_after_many_are_switched_off_and_on()
    {
        TestHost.Make();
        var boxes = new List<BoxCollider2D>();
        // Every box sits at the origin and covers the queried point, so the order of enabling
        // alone decides which one is returned.
        for (var i = 0; i < 200; i++) boxes.Add(new SceneObject("b" + i).AddComponent<BoxCollider2D>());
        Assert.Same(boxes[199], Physics2D.OverlapPoint(Vector2.Zero));
        for (var i = 100; i < 200; i++) boxes[i].SceneObject.SetActive(false);
        Assert.Same(boxes[99], Physics2D.OverlapPoint(Vector2.Zero));
        // Off and on again makes box 3 the newest, ahead of box 99, although it was created long
        // before.
        boxes[3].Enabled = false;
        boxes[3].Enabled = true;
        Assert.Same(boxes[3], Physics2D.OverlapPoint(Vector2.Zero));
        for (var i = 0; i < 100; i++) if (i != 50) boxes[i].SceneObject.SetActive(false);
        Assert.Same(boxes[50], Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3, 3)));
        // Box 150 was switched off with the upper half; its return counts as a new enabling and
        // beats box 50.
        boxes[150].SceneObject.SetActive(true);
        Assert.Same(boxes[150], Physics2D.OverlapPoint(Vector2.Zero));
    }
}
