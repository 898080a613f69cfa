using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Game.UI;

/// <summary>The dotted road of a map step: dots laid at even steps along a Bezier path through the level buttons.</summary>
public static class MapPathDots
{
    /// <summary>
    /// Places one dot from <paramref name="dotTemplate"/> under <paramref name="parent"/> at each
    /// evenly spaced point of <paramref name="path"/>. Path points are positions in the same
    /// space as <see cref="SceneObject.Position"/> (so the buttons' own positions can be the
    /// anchors). Returns the dots in road order.
    /// </summary>
    public static List<SceneObject> Build(BezierPath path, float spacing, Func<SceneObject> dotTemplate, SceneObject parent,
        float resolution = 1f, bool throughAnchors = false)
    {
        var dots = new List<SceneObject>();
        var z = parent.Position.Z;
        foreach (var point in path.EvenlySpacedPoints(spacing, resolution, throughAnchors))
        {
            var dot = dotTemplate();
            dot.SetParent(parent, false);
            dot.Position = new Vector3(point, z);
            dots.Add(dot);
        }
        return dots;
    }

    /// <summary>
    /// The road of a map step: from <paramref name="start"/> through each button's position to
    /// <paramref name="end"/>; dots go under <paramref name="parent"/>, beneath its other children.
    /// </summary>
    public static (BezierPath Path, List<SceneObject> Dots) BuildThrough(SceneObject start, IEnumerable<SceneObject> buttons, SceneObject end,
        float spacing, Func<SceneObject> dotTemplate, SceneObject parent, float resolution = 1f)
    {
        var path = new BezierPath(Flat(start.Position));
        foreach (var button in buttons) path.AddAnchor(Flat(button.Position));
        path.AddAnchor(Flat(end.Position));
        return (path, Build(path, spacing, dotTemplate, parent, resolution));
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
