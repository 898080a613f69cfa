using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.UI;

namespace Scenario;

/// <summary>
/// The parts of a map page that its picture's props must keep clear of: every level button with
/// its star row and the avatar above it, the dotted road between them, and the title banner.
/// Boxes are in the step's own units (centre origin, y up); <see cref="IsClear"/> takes them too.
/// </summary>
public sealed class MapClearance
{
    private readonly List<Rect> _boxes = new();

    public IReadOnlyList<Rect> Boxes => _boxes;

    /// <summary>Nothing to keep clear of (story photos, tests of the painter alone).</summary>
    public static readonly MapClearance None = new();

    public void Add(Rect box) => _boxes.Add(box);

    public MapClearance Copy()
    {
        var copy = new MapClearance();
        copy._boxes.AddRange(_boxes);
        return copy;
    }

    /// <summary>A level button at <paramref name="centre"/>: the node, the stars under it and the avatar that may float over it.</summary>
    public void AddLevelButton(Vector2 centre, float margin)
    {
        const float b = MapWidgetTemplates.ButtonSize;
        var half = MathF.Max(b / 2f, StarsHalfWidth) + margin;
        var bottom = centre.Y + StarsBottom - margin;
        var top = centre.Y + b * 0.95f + MapWidgetTemplates.AvatarSize / 2f + margin;
        _boxes.Add(new Rect(centre.X - half, bottom, 2 * half, top - bottom));
    }

    /// <summary>The road: a small box round points taken every few units along it.</summary>
    public void AddRoad(BezierPath road, float margin)
    {
        var half = MapWidgetTemplates.DotSize / 2f + margin;
        foreach (var p in road.EvenlySpacedPoints(MapWidgetTemplates.DotSize))
            _boxes.Add(new Rect(p.X - half, p.Y - half, 2 * half, 2 * half));
    }

    public bool IsClear(Rect box)
    {
        foreach (var k in _boxes)
            if (box.X < k.XMax && box.XMax > k.X && box.Y < k.YMax && box.YMax > k.Y) return false;
        return true;
    }

    /// <summary>
    /// Whether a level button's footprint (its node and the star row under it) covers a point: the
    /// road's dots are left out there, so stars never sit on them.
    /// </summary>
    public static bool UnderLevelButton(Vector2 point, Vector2 button)
    {
        const float b = MapWidgetTemplates.ButtonSize, dotRoom = MapWidgetTemplates.DotSize / 2f + 4f;
        var d = point - button;
        if (d.LengthSquared() <= (b / 2f + dotRoom) * (b / 2f + dotRoom)) return true;
        return MathF.Abs(d.X) <= StarsHalfWidth + dotRoom && d.Y <= StarsTop + dotRoom && d.Y >= StarsBottom - dotRoom;
    }

    // The star row under a button, from the button's centre (see the level button's template).
    private const float StarsCentreY = -MapWidgetTemplates.ButtonSize * 0.5f - 4f;
    private const float StarsTop = StarsCentreY + MapWidgetTemplates.StarSize / 2f + 8f;
    private const float StarsBottom = StarsCentreY - MapWidgetTemplates.StarSize / 2f;
    private const float StarsHalfWidth = MapWidgetTemplates.StarSize * 1.5f + 2f;
}
