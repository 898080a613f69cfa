using System.Numerics;

namespace Mosswick.Engine;

/// <summary>
/// Keyboard (and gamepad) focus over the UI. The first key puts the focus on the largest element
/// a pointer could click now; Tab and Shift+Tab walk them in reading order; the arrows move to the nearest one their way; Enter or Space
/// presses the focused one as a click would. An element counts only while a click at its centre
/// would reach it, so a popup's dimming takes what lies under it out of reach, and the focus moves
/// into the popup by itself. The frame around the focused element is drawn over everything while
/// the player uses keys; a pointer press hides it.
/// </summary>
public sealed class UiFocus
{
    private readonly EngineLoop _loop;
    private readonly List<SceneObject> _candidates = new();
    private readonly List<Vector2> _centres = new();
    private const int SearchEveryFrames = 6;
    private int _nextSearchFrame;

    internal UiFocus(EngineLoop loop) => _loop = loop;

    /// <summary>The element Enter presses, while it is in reach; null when nothing has the focus.</summary>
    public SceneObject? Focused { get; private set; }
    /// <summary>The player is using keys: the focus frame shows.</summary>
    public bool Visible { get; private set; }
    /// <summary>True on a frame whose Enter or Space pressed the focused element.</summary>
    public bool PressedThisFrame { get; private set; }
    /// <summary>
    /// Whoever has the arrows while it answers true (the board's cursor during play): an arrow then
    /// takes the focus off the UI, and Enter is theirs too.
    /// </summary>
    public Func<bool>? ArrowsTaken { get; set; }

    /// <summary>The focus frame: a light ring around a dark one, clear on any colour and to colour-blind eyes.</summary>
    public Color OuterColor { get; set; } = Color.White;
    public Color InnerColor { get; set; } = Color.FromRgb(0x1B1B2F);
    public float RingPixels { get; set; } = 3f;

    /// <summary>Presses an element as a click would (a key bound to one button).</summary>
    public void Press(SceneObject target)
    {
        Visible = true;
        _loop.PressUi(target);
    }

    /// <summary>Puts the focus on an element (a scene that knows its default button).</summary>
    public void Focus(SceneObject? target) => Focused = target;

    /// <summary>Called by the loop after the pointer's UI path, before the components' updates.</summary>
    internal void Process()
    {
        PressedThisFrame = false;
        var input = _loop.Input;
        if (input.PointerPressedThisFrame && !input.PressFromKeys) Visible = false;
        var tab = input.GetKeyDown(Key.Tab);
        var press = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        var direction = input.GetKeyDown(Key.Left) ? new Vector2(-1, 0)
            : input.GetKeyDown(Key.Right) ? new Vector2(1, 0)
            : input.GetKeyDown(Key.Up) ? new Vector2(0, 1)
            : input.GetKeyDown(Key.Down) ? new Vector2(0, -1)
            : Vector2.Zero;
        var arrow = direction != Vector2.Zero;
        if (!tab && !press && !arrow)
        {
            // A popup opening over the focused button takes the focus into it. Looking for a new
            // place walks the whole UI, so it happens a few times a second, not every frame.
            if (Visible && _loop.FrameCount >= _nextSearchFrame && (Focused == null || !IsReachable(Focused)) && !BoardHasArrows())
            {
                Focused = FirstInReach();
                if (Focused == null) _nextSearchFrame = _loop.FrameCount + SearchEveryFrames;
            }
            return;
        }
        Visible = true;
        if (arrow && BoardHasArrows())
        {
            Focused = null;
            return;
        }
        if (Focused != null && !IsReachable(Focused)) Focused = null;
        if (tab)
        {
            Gather();
            if (_candidates.Count == 0) { Focused = null; return; }
            if (Focused == null)
            {
                Focused = FirstInReach();
                return;
            }
            var at = _candidates.IndexOf(Focused);
            var step = input.ShiftHeld ? -1 : 1;
            at = at < 0 ? (step > 0 ? 0 : _candidates.Count - 1) : (at + step + _candidates.Count) % _candidates.Count;
            Focused = _candidates[at];
            return;
        }
        if (arrow)
        {
            Focused = Focused == null ? FirstInReach() : Nearest(Focused, direction) ?? Focused;
            return;
        }
        if (Focused == null)
        {
            // Enter with nothing focused shows where the focus is instead of pressing blindly,
            // unless the board under its cursor takes it.
            if (!BoardHasArrows()) Focused = FirstInReach();
            return;
        }
        PressedThisFrame = true;
        _loop.PressUi(Focused);
    }

    private bool BoardHasArrows() => ArrowsTaken?.Invoke() == true;

    /// <summary>A click at the element's centre would reach it now.</summary>
    public bool IsReachable(SceneObject target)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy || target.RectTransform is not { } rect) return false;
        var r = rect.ScreenRect();
        if (r.Width < 1 || r.Height < 1) return false;
        var centre = r.Center;
        if (centre.X < 0 || centre.Y < 0 || centre.X > _loop.Platform.ScreenWidth || centre.Y > _loop.Platform.ScreenHeight) return false;
        var hit = _loop.RaycastUi(centre);
        return hit != null && EngineLoop.FindClickTarget(hit) == target;
    }

    /// <summary>
    /// Where the focus lands when it has nowhere to be: the largest element in reach (a scene's or
    /// a popup's main button is its biggest: Play, Take, Next), the first in reading order among equals.
    /// </summary>
    private SceneObject? FirstInReach()
    {
        Gather();
        SceneObject? best = null;
        var bestArea = 0f;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var r = _candidates[i].RectTransform!.ScreenRect();
            var area = r.Width * r.Height;
            if (area > bestArea * 1.05f) { bestArea = area; best = _candidates[i]; }
        }
        return best;
    }

    private SceneObject? Nearest(SceneObject from, Vector2 direction)
    {
        Gather();
        var origin = from.RectTransform!.ScreenRect().Center;
        // First within 45 degrees of the arrow's way; only when nothing lies there, anything on its side.
        return Nearest(from, origin, direction, cone: true) ?? Nearest(from, origin, direction, cone: false);
    }

    private SceneObject? Nearest(SceneObject from, Vector2 origin, Vector2 direction, bool cone)
    {
        SceneObject? best = null;
        var bestScore = float.PositiveInfinity;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] == from) continue;
            var v = _centres[i] - origin;
            var along = Vector2.Dot(v, direction);
            if (along < 1f) continue;
            var across = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            if (cone && across > along) continue;
            // Straight ahead beats the slightly nearer one off to the side.
            var score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = _candidates[i]; }
        }
        return best;
    }

    /// <summary>Every element in reach, in reading order: rows from the top, left to right in a row.</summary>
    private void Gather()
    {
        _candidates.Clear();
        _centres.Clear();
        var roots = _loop.roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i]);
        // Insertion sort: a handful of buttons, and no comparer to allocate.
        for (var i = 1; i < _candidates.Count; i++)
        {
            var o = _candidates[i];
            var c = _centres[i];
            var j = i - 1;
            while (j >= 0 && Before(c, _centres[j]))
            {
                _candidates[j + 1] = _candidates[j];
                _centres[j + 1] = _centres[j];
                j--;
            }
            _candidates[j + 1] = o;
            _centres[j + 1] = c;
        }
    }

    private static bool Before(Vector2 a, Vector2 b)
    {
        const float row = 24f;
        if (MathF.Abs(a.Y - b.Y) > row) return a.Y > b.Y;
        return a.X < b.X;
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.RectTransform != null && EngineLoop.HasClickHandler(o) && IsReachable(o))
        {
            _candidates.Add(o);
            _centres.Add(o.RectTransform.ScreenRect().Center);
        }
        foreach (var child in o.children) Collect(child);
    }

    /// <summary>Adds the focus frame to the frame's draw list (after everything else).</summary>
    internal void Draw(DrawListBuilder list)
    {
        if (!Visible || Focused == null || !IsReachable(Focused)) return;
        var r = Focused.RectTransform!.ScreenRect();
        var h = _loop.Platform.ScreenHeight;
        var windowRect = new Rect(r.X, h - r.YMax, r.Width, r.Height);
        list.AddFrame(windowRect, RingPixels, OuterColor, InnerColor);
    }
}
