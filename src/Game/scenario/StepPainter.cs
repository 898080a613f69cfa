/*
 * Paints the journey's map pages and story photos on a Skia bitmap and hands them out as sprites.
 * MapPicture and StoryPhoto build a cache key and go through Get, which runs Paint on a miss;
 * Paint sets up the canvas and calls PaintMap or PaintPhoto. Both take their colours from LookOf,
 * switch on the scene and compose it from the shape methods at the end. On map pages a Room picks
 * the places for props, reserving each one it gives out, so the order of requests decides who gets
 * space. The cache is the only state shared between calls.
 */
using System.Collections.Concurrent;
using Mosswick.Engine;
using Mosswick.Game.Art;
using SkiaSharp;

namespace Scenario;

/// <summary>The landscapes of the journey; each story step and map step picks one.</summary>
public enum StepScene
{
    /// <summary>
    /// The order matters: PaintMap and MapFeatures seed their scatter from the numeric value, so
    /// inserting or moving a scene redraws the map pages of the scenes whose value changes. Texas
    /// is 1, for example, which gives blotch seed 10 and prop seed 42.
    /// </summary>
    BusStation, Texas, Oklahoma, Border, Ottawa, Capital, Nature, WildNorth, Vancouver, ToMexico, Mexico, MexicoCity, Album,
}

/// <summary>
/// Paints the step pictures with Skia: a map page (a landscape seen from above with a winding
/// road, framed like a scrapbook page) or a story photo (the same places seen from the road).
/// Each picture is painted the first time a step asks for it and kept for the run.
/// </summary>
public static class StepPainter
{
    /// <summary>
    /// Pixel size of a map page. Room.ToStep scales these pixels to step units, while many margins
    /// and prop sizes are plain pixel counts that do not follow when this changes.
    /// </summary>
    public const int MapWidth = 450, MapHeight = 600;
    /// <summary>
    /// Pixel size of a story photo. The scenes place things by fractions of it mixed with fixed
    /// offsets and spacings, such as rows of trees 62 or 85 pixels apart that are counted to span
    /// 400.
    /// </summary>
    public const int PhotoWidth = 400, PhotoHeight = 340;

    // Painted once each, outside any lock: a picture painted ahead on a worker holds up no other.
    private static readonly ConcurrentDictionary<string, Lazy<Sprite>> Cache = new();

    /// <summary>
    /// A map page's picture. Its props keep out of <paramref name="clearance"/> (the page's buttons,
    /// road and banner), so <paramref name="layoutKey"/> names that layout for the cache.
    /// </summary>
    public static Sprite MapPicture(StepScene scene, MapClearance? clearance = null, string layoutKey = "") =>
        Get("map_" + scene + layoutKey, MapWidth, MapHeight, (c, w, h) => PaintMap(c, w, h, scene, clearance ?? MapClearance.None));

    /// <summary>
    /// The scene alone is the key, because nothing else influences a photo. Any new input to the
    /// painting has to become part of the key, or the first variant painted would be returned for
    /// the others.
    /// </summary>
    public static Sprite StoryPhoto(StepScene scene) => Get("story_" + scene, PhotoWidth, PhotoHeight, (c, w, h) => PaintPhoto(c, w, h, scene));

    /// <summary>Forgets every picture painted (tests that count paints).</summary>
    internal static void ClearCache() => Cache.Clear();

    /// <summary>
    /// Threads that miss together may each build a Lazy, but GetOrAdd stores one and all of them
    /// read that one's Value, so a key is painted once while other callers for it wait. Lazy also
    /// keeps an exception: if painting throws, the same key throws again until the cache is
    /// cleared.
    /// </summary>
    private static Sprite Get(string key, int w, int h, Action<SKCanvas, int, int> paint) =>
        Cache.TryGetValue(key, out var known) ? known.Value
            : Cache.GetOrAdd(key, _ => new Lazy<Sprite>(() => Paint(key, w, h, paint))).Value;

    /// <summary>
    /// Runs the given painter on a fresh bitmap of w by h pixels and turns the result into a
    /// sprite. The cache key doubles as the sprite's name.
    /// </summary>
    private static Sprite Paint(string key, int w, int h, Action<SKCanvas, int, int> paint)
    {
        // Premultiplied alpha is what Skia blends in; the pixels are converted to straight alpha
        // only at the end, when the sprite is made.
        var info = new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        // The canvas has its own block so that it is disposed, with its drawing finished, before
        // the pixels are read from the bitmap below.
        using (var canvas = new SKCanvas(bitmap))
        {
            // A map page does not fill its bitmap: the margin and the area outside the rounded
            // corners stay transparent.
            canvas.Clear(SKColors.Transparent);
            paint(canvas, w, h);
        }
        return new Sprite(key, w, h, ArtLibrary.ToStraightRgba(bitmap), ArtLibrary.UiPixelsPerUnit);
    }

    // ---- the look of each place ----

    private sealed record Look(uint SkyTop, uint SkyBottom, uint Ground, uint GroundDeep, uint Accent);

    /// <summary>
    /// Colours are 0xRRGGBB. Scenes of one region share an arm so that a map page and the photos
    /// around it match. The last arm serves the album, and would also serve a new scene that is
    /// given no arm of its own.
    /// </summary>
    private static Look LookOf(StepScene scene) => scene switch
    {
        StepScene.BusStation or StepScene.Texas => new(0x7EC8F2, 0xFFE3B0, 0xE9B36B, 0xC9854A, 0xB5552F),
        StepScene.Oklahoma => new(0x86CFF5, 0xFFF1C4, 0xF2CF5B, 0xC98E3A, 0xB8503A),
        StepScene.Border => new(0x9CD4F5, 0xEAF6FF, 0x8FCB62, 0x5C9E45, 0xD9363E),
        StepScene.Ottawa or StepScene.Capital => new(0x8CC6F0, 0xE7F3FF, 0x86C46A, 0x4F8E4A, 0xD9363E),
        StepScene.Nature or StepScene.WildNorth => new(0x79BDE8, 0xDDF1F7, 0x5FA35A, 0x2F6B45, 0x3E7FB8),
        StepScene.Vancouver => new(0x6FB6E6, 0xD8EEFA, 0x6DAE68, 0x3D7A52, 0x2F7FC2),
        StepScene.ToMexico or StepScene.Mexico or StepScene.MexicoCity => new(0x5FC0EE, 0xFFE6A8, 0xF0B860, 0xC87A3A, 0x2EA36B),
        _ => new(0xF7C9D6, 0xFFF0E0, 0xF3D9A0, 0xD8A868, 0xE0567A),
    };

    // ---- map pages: seen from above ----

    private static void PaintMap(SKCanvas c, int w, int h, StepScene scene, MapClearance clearance)
    {
        // Each prop placed joins the clearance, so later ones keep off it too.
        var room = new Room(clearance.Copy(), w, h, SKRect.Inflate(new SKRect(10, 10, w - 10, h - 14), -16, -16));
        // The rectangle handed to Room above repeats the page margins used below: it runs from 26
        // to 424 across and 26 to 570 down, 4 pixels inside the picture area (22 to 428, 22 to
        // 574). Change the margins in both places, or props will touch the rim or leave a gap.
        var look = LookOf(scene);
        float m = 10, radius = w * 0.09f;
        // The bottom margin is 4 pixels larger than the others to leave room for the shadow: the
        // page ends at 586, and its copy shifted by 7 ends at 593, still inside the 600 pixel
        // bitmap.
        var page = new SKRect(m, m, w - m, h - m - 4);
        using var pagePath = Ink.RoundRect(page, radius);
        // A blurred shadow the size of the page costs more than the rest; two soft offsets read the same.
        foreach (var (dy, a) in new[] { (7f, 0.12f), (4f, 0.18f) })
        {
            // The paper is painted over both copies, so only the strip under the page shows. Its
            // first 4 pixels get both layers, about 0.28 opacity (1 - 0.88 * 0.82), and the next 3
            // only the 0.12 one, which gives the soft edge.
            using var shade = Ink.Fill(Ink.Alpha(Palette.OutlineInk, a));
            c.Save();
            c.Translate(0, dy);
            c.DrawPath(pagePath, shade);
            c.Restore();
        }
        using (var paper = Ink.Fill(Palette.PanelWhite)) c.DrawPath(pagePath, paper);

        var inner = SKRect.Inflate(page, -12, -12);
        using var innerPath = Ink.RoundRect(inner, radius * 0.7f);
        c.Save();
        // Blotches, rivers and other features run past the picture area and depend on this clip to
        // be cut at its rounded corners.
        c.ClipPath(innerPath, antialias: true);
        using (var ground = Ink.Vertical(inner.Top, inner.Bottom, Ink.Hex(look.Ground), Ink.Shade(Ink.Hex(look.Ground), -0.12f)))
            c.DrawRect(inner, ground);
        // These stains are ground texture, painted before the props and without asking the room,
        // so props and features may cover them.
        Blotches(c, inner, Ink.Hex(look.GroundDeep), (int)scene * 7 + 3, 9, 0.28f);
        // The compass takes whichever corner the page's buttons and road leave free, before the props.
        var compass = room.Pick(26, 26, 26,
            (inner.Right - 42, inner.Bottom - 18), (inner.Left + 42, inner.Bottom - 18),
            (inner.Right - 42, inner.Top + 130), (inner.Left + 42, inner.Top + 130));
        // Runs after the compass has reserved its place and while the clip is still on.
        MapFeatures(c, inner, scene, look, room);
        c.Restore();

        // Both outlines come after the clip is lifted: a stroke is centred on its path, so the
        // clip would have removed the outer half of the rim.
        using (var rim = Ink.Stroke(Ink.Alpha(Palette.OutlineInk, 0.55f), 3)) c.DrawPath(innerPath, rim);
        using (var outline = Ink.Stroke(Palette.OutlineInk, 2.5f)) c.DrawPath(pagePath, outline);
        if (compass is { } at) Compass(c, at.X, at.BaseY - 26, 26);

    }

    /// <summary>
    /// Paints the scene's props back to front. Large washes such as fields, river and sea go
    /// straight onto the page; the props ask the room first and are left out when it finds nothing.
    /// Since each prop takes its place from the later ones, moving a line changes where the others
    /// land.
    /// </summary>
    private static void MapFeatures(SKCanvas c, SKRect r, StepScene scene, Look look, Room room)
    {
        // A fixed seed per scene makes the layout repeatable. Props add their index to it, so each
        // one follows its own series of draws.
        var seed = (int)scene * 31 + 11;
        switch (scene)
        {
            case StepScene.Texas:
                // The mesas ask before the cacti because they are the widest props here and need
                // the space while it is still free.
                foreach (var (fx, fy, mw, mh) in new[] { (0.72f, 0.18f, 110f, 40f), (0.2f, 0.62f, 90f, 34f) })
                    if (room.Pick(mw / 2, mh, 0, Around(r, fx, fy)) is { } mesa) Mesa(c, mesa.X, mesa.BaseY, mw, mh, Ink.Hex(look.Accent));
                // Sizes cycle through 26, 32 and 38. A cactus reaches 0.42 of its size to either
                // side, just inside the 0.45 that Spot reserves.
                for (int i = 0; i < 7; i++) { var s = 26 + i % 3 * 6; if (room.Spot(r, seed + i, s) is { } at) Cactus(c, at.X, at.BaseY, s); }
                break;
            case StepScene.Oklahoma:
                // The fields cover the whole page, so they must come before the trees and the
                // barn.
                Fields(c, r, seed, Ink.Hex(0xF6DD72), Ink.Hex(0xDDB24A));
                for (int i = 0; i < 4; i++) { if (room.Spot(r, seed + i * 3, 22) is { } at) Tree(c, at.X, at.BaseY, 22, Ink.Hex(0x5E9E48)); }
                // The reserved box is a little larger than the barn: 60 by 50 pixels for a shape
                // 46 wide and about 41 high.
                if (room.Pick(30, 50, 0, Around(r, 0.74f, 0.3f)) is { } barn) Barn(c, barn.X, barn.BaseY, 46, Ink.Hex(look.Accent));
                break;
            case StepScene.Ottawa:
                // The river crosses the page without reserving anything, so it is painted first
                // and a building placed over it hides it.
                River(c, r, Ink.Hex(0x5DB3E6), seed);
                for (int i = 0; i < 9; i++) { var s = 30 + i % 3 * 8; if (room.Spot(r, seed + i, s) is { } at) Block(c, at.X, at.BaseY, s, Ink.Hex(i % 2 == 0 ? 0xE8DCC8u : 0xC9B8A0u)); }
                if (room.Pick(26, 26, 26, Around(r, 0.78f, 0.14f)) is { } leaf) MapleLeaf(c, leaf.X, leaf.BaseY - 26, 48, Ink.Hex(look.Accent));
                break;
            // Each lake tries its places at full size before it shrinks: the larger has radii 90
            // by 60, then 67.5 by 45, then 49.5 by 33. A lake is drawn around its centre, so its
            // vertical radius is reserved both above and below the point. The pines come last and
            // fill what remains.
            case StepScene.Nature:
                // A lake shrinks to fit between the buttons and the road rather than lie under them.
                foreach (var (fx, fy, lw, lh) in new[] { (0.7f, 0.3f, 90f, 60f), (0.22f, 0.72f, 70f, 44f) })
                    foreach (var k in new[] { 1f, 0.75f, 0.55f })
                        if (room.Pick(lw * k, lh * k, lh * k, Around(r, fx, fy)) is { } lake) { Lake(c, lake.X, lake.BaseY, lw * k, lh * k, Ink.Hex(0x4FA7DF)); break; }
                for (int i = 0; i < 16; i++) { var s = 26 + i % 4 * 5; if (room.Spot(r, seed + i, s) is { } at) Pine(c, at.X, at.BaseY, s, Ink.Hex(i % 2 == 0 ? 0x2F7A48u : 0x3E8F50u)); }
                break;
            case StepScene.Vancouver:
                Sea(c, r, Ink.Hex(0x3F94D6));
                for (int i = 0; i < 6; i++) { if (room.Spot(r, seed + i, 26) is { } at) Pine(c, at.X, at.BaseY, 26, Ink.Hex(0x2F7A48)); }
                // The town: a row of houses on the shore, along whichever stretch of it the road leaves free.
                foreach (var townY in new[] { 0.62f, 0.54f, 0.46f, 0.7f })
                {
                    // Five feet 9% of the width apart, about 36 pixels, starting at the middle.
                    // Each house reserves 24 pixels across, so neighbours in the row do not get in
                    // each other's way.
                    var houses = Enumerable.Range(0, 5).Select(i => (X: r.Left + r.Width * (0.5f + i * 0.09f), BaseY: r.Top + r.Height * townY)).ToArray();
                    // The town is all or nothing: one house without room sends the search to the
                    // next row, and if none of the four rows works the page has no town.
                    if (!houses.All(hp => room.Pick(12, 26, 0, hp) != null)) continue;
                    foreach (var hp in houses) Block(c, hp.X, hp.BaseY, 26, Ink.Hex(0xDCE6EE));
                    break;
                }
                // Full size is tried at all the places first, then 0.75 and 0.55: 120 by 80, 90 by
                // 60, 66 by 44. Half the drawn width is passed, since Pick measures from the
                // middle.
                foreach (var k in new[] { 1f, 0.75f, 0.55f })
                    if (room.Pick(60 * k, 80 * k, 0, Around(r, 0.3f, 0.2f)) is { } peak) { Peak(c, peak.X, peak.BaseY, 120 * k, 80 * k); break; }
                break;
            // Also the fallback for scenes that have no map case of their own, such as Border or
            // Album; they would get these props in their own colours.
            default: // Mexico
                for (int i = 0; i < 6; i++) { if (room.Spot(r, seed + i, 24) is { } at) Cactus(c, at.X, at.BaseY, 24); }
                foreach (var k in new[] { 1f, 0.75f, 0.55f })
                    if (room.Pick(60 * k, 70 * k, 0, Around(r, 0.72f, 0.28f)) is { } pyramid) { Pyramid(c, pyramid.X, pyramid.BaseY, 120 * k, 70 * k, Ink.Hex(0xD39A58)); break; }
                // The box leaves 10 pixels around the disc: the centre is 30 above the foot with
                // radius 30, and the box runs from 70 above to 10 below and 40 to each side. The
                // glow reaches 66 pixels and is not reserved.
                if (room.Pick(40, 70, 10, Around(r, 0.2f, 0.14f)) is { } sun) Sun(c, sun.X, sun.BaseY - 30, 30);
                break;
        }
    }

    // A landmark's first choice and a few places near it, tried in turn.
    private static (float X, float BaseY)[] Around(SKRect r, float fx, float fy)
    {
        // Offsets are fractions of the page, and the result is clamped so that it stays off the
        // edges. For the barn at (0.74, 0.3) the second choice is (0.74, 0.42) and the fourth
        // (0.29, 0.3); a landmark at 0.2 shifted by -0.45 ends up at 0.12.
        var list = new List<(float, float)>();
        foreach (var (dx, dy) in new[] { (0f, 0f), (0f, 0.12f), (0f, -0.1f), (-0.45f, 0f), (-0.45f, 0.2f), (0f, 0.3f), (-0.45f, 0.4f), (0f, 0.5f) })
            list.Add((r.Left + r.Width * Math.Clamp(fx + dx, 0.12f, 0.88f), r.Top + r.Height * Math.Clamp(fy + dy, 0.08f, 0.92f)));
        // Then anywhere on the page, nearest rows first.
        for (var gy = 0.1f; gy < 0.95f; gy += 0.1f)
            for (var gx = 0.12f; gx < 0.9f; gx += 0.152f)
                list.Add((r.Left + r.Width * gx, r.Top + r.Height * gy));
        // Order is preference, because Pick takes the first place that fits. There are 62
        // candidates: the 8 near the wish, then a grid of 9 rows by 6 columns read from the top
        // row down.
        return list.ToArray();
    }

    /// <summary>Finds places for a page's props outside its clearance (picture pixels in, step units checked).</summary>
    private readonly struct Room(MapClearance clearance, int w, int h, SKRect page)
    {
        /// <summary>
        /// Picture pixels start at the top left with y down; step units start at the centre with y
        /// up, so the box is anchored by its lower edge. On a 450 by 600 page, a box from (200,
        /// 100) to (250, 150) starts at (-25, 150) with size 50 by 50, before scaling by kx and ky.
        /// </summary>
        private Rect ToStep(float left, float top, float right, float bottom)
        {
            float kx = StepTemplates.StepSize.X / w, ky = StepTemplates.StepSize.Y / h;
            return new Rect((left - w / 2f) * kx, (h / 2f - bottom) * ky, (right - left) * kx, (bottom - top) * ky);
        }

        /// <summary>The first of <paramref name="places"/> that is clear, or null (the prop is left out).</summary>
        public (float X, float BaseY)? Pick(float halfWidth, float height, float below, params (float X, float BaseY)[] places)
        {
            // A successful test also reserves the place, so call Pick only for something that will
            // be drawn there, and use the point it returns.
            foreach (var p in places)
                if (Take(p.X, p.BaseY, halfWidth, height, below)) return p;
            return null;
        }

        /// <summary>
        /// Tests a place and claims it in one go. The point is the middle of the prop's foot: the
        /// box goes height up, below down and halfWidth to each side. Touching the page edge is
        /// allowed, crossing it is not.
        /// </summary>
        private bool Take(float x, float baseY, float halfWidth, float height, float below = 0f)
        {
            // Wholly on the page: a prop cut by its edge looks misplaced.
            if (x - halfWidth < page.Left || x + halfWidth > page.Right || baseY - height < page.Top || baseY + below > page.Bottom) return false;
            // The clearance is kept in step units, so the pixel box is converted before it is
            // compared or added.
            var box = ToStep(x - halfWidth, baseY - height, x + halfWidth, baseY + below);
            if (!clearance.IsClear(box)) return false;
            clearance.Add(box);
            return true;
        }

        /// <summary>A scattered place for a prop of size <paramref name="size"/>: a few draws from the seed until one is clear.</summary>
        public (float X, float BaseY)? Spot(SKRect r, int seed, float size)
        {
            // After 24 refused draws the prop is dropped, so a crowded page simply shows fewer.
            // The step of 977 is far larger than the index offsets of the callers, so two props of
            // a page do not repeat each other's draws.
            for (var k = 0; k < 24; k++)
            {
                // The class name is needed here: inside Room a plain Spot would mean Room's own
                // method.
                var (x, y) = StepPainter.Spot(r, seed + k * 977);
                if (Take(x, y, size * 0.45f, size)) return (x, y);
            }
            return null;
        }
    }

    // ---- story photos: seen from the road ----

    private static void PaintPhoto(SKCanvas c, int w, int h, StepScene scene)
    {
        // Photos have no buttons or road to avoid, so everything stands at a fixed place and only
        // the painting order decides what covers what, from sky to foreground.
        var look = LookOf(scene);
        var all = new SKRect(0, 0, w, h);
        // The gradient ends at 0.7 of the height (238), a little under the horizon at 0.66
        // (224.4), so nearly its whole range shows above the ground.
        using (var sky = Ink.Vertical(0, h * 0.7f, Ink.Hex(look.SkyTop), Ink.Hex(look.SkyBottom))) c.DrawRect(all, sky);
        float horizon = h * 0.66f;
        switch (scene)
        {
            case StepScene.BusStation:
                Sun(c, w * 0.8f, h * 0.2f, 30);
                Hills(c, w, horizon, 18, Ink.Hex(look.Accent), 1);
                Ground(c, w, h, horizon, look);
                Station(c, w * 0.3f, horizon + 6, 150, 90);
                Bus(c, w * 0.66f, horizon + 40, 170, Ink.Hex(0xFFC531));
                Cactus(c, w * 0.08f, horizon + 30, 40);
                break;
            case StepScene.Oklahoma:
                Sun(c, w * 0.2f, h * 0.22f, 28);
                Ground(c, w, h, horizon, look);
                // Painted over the ground, which shines through because the field colours are
                // translucent.
                Fields(c, new SKRect(0, horizon, w, h), 5, Ink.Hex(0xF6DD72), Ink.Hex(0xDDB24A));
                Barn(c, w * 0.72f, horizon + 4, 90, Ink.Hex(look.Accent));
                Windmill(c, w * 0.36f, horizon + 6, 90);
                break;
            case StepScene.Border:
                Hills(c, w, horizon, 30, Ink.Hex(0x78B65A), 2);
                Ground(c, w, h, horizon, look);
                Road(c, w, h, horizon);
                MapleSign(c, w * 0.7f, horizon + 20);
                MapleLeaf(c, w * 0.2f, h * 0.25f, 60, Ink.Hex(look.Accent));
                break;
            case StepScene.Capital:
                Ground(c, w, h, horizon, look);
                Parliament(c, w * 0.5f, horizon + 8, 260, Ink.Hex(0xE6D8BE));
                River(c, new SKRect(0, horizon + 30, w, h), Ink.Hex(0x5DB3E6), 3);
                break;
            case StepScene.WildNorth:
                Peak(c, w * 0.3f, horizon, 220, 150);
                Peak(c, w * 0.72f, horizon, 260, 120);
                Ground(c, w, h, horizon, look);
                Lake(c, w * 0.5f, horizon + 50, 130, 26, Ink.Hex(0x4FA7DF));
                // Alternate pines stand 18 pixels lower, which makes two staggered rows out of one
                // loop.
                for (int i = 0; i < 7; i++) Pine(c, 20 + i * 62, horizon + 16 + (i % 2) * 18, 50, Ink.Hex(0x2F6B45));
                Moose(c, w * 0.72f, horizon + 74, 60);
                break;
            case StepScene.ToMexico:
                Sun(c, w * 0.78f, h * 0.24f, 34);
                Sea(c, new SKRect(0, horizon - 10, w, h), Ink.Hex(0x3F94D6));
                // The foot is on the bottom edge of the picture, which puts the palm in front of
                // the scene.
                Palm(c, w * 0.16f, h, 120);
                Bus(c, w * 0.55f, horizon + 60, 160, Ink.Hex(0x3A9BF0));
                break;
            case StepScene.MexicoCity:
                Sun(c, w * 0.15f, h * 0.2f, 26);
                Pyramid(c, w * 0.7f, horizon - 40, 220, 120, Ink.Hex(0xD39A58));
                Ground(c, w, h, horizon, look);
                // Heights cycle through 34, 44 and 54 while the colours alternate, so the same
                // house returns only after six.
                for (int i = 0; i < 6; i++) Block(c, 30 + i * 40, horizon + 8, 34 + i % 3 * 10, Ink.Hex(i % 2 == 0 ? 0xF08A9Au : 0x8FD0C2u));
                Bunting(c, w, h * 0.1f);
                break;
            // The map pages' own snapshots, for the album.
            case StepScene.Texas:
                Sun(c, w * 0.2f, h * 0.2f, 32);
                Hills(c, w, horizon, 22, Ink.Hex(look.Accent), 2);
                Ground(c, w, h, horizon, look);
                Road(c, w, h, horizon);
                Cactus(c, w * 0.12f, horizon + 40, 46);
                Cactus(c, w * 0.82f, horizon + 60, 56);
                break;
            case StepScene.Ottawa:
                MapleLeaf(c, w * 0.8f, h * 0.22f, 50, Ink.Hex(look.Accent));
                Ground(c, w, h, horizon, look);
                for (int i = 0; i < 7; i++) Block(c, 20 + i * 54, horizon + 6, 40 + i % 3 * 14, Ink.Hex(i % 2 == 0 ? 0xE6D8BEu : 0xC9B79Cu));
                River(c, new SKRect(0, horizon + 40, w, h), Ink.Hex(0x5DB3E6), 1);
                break;
            case StepScene.Nature:
                Hills(c, w, horizon, 34, Ink.Hex(0x6FB35E), 1);
                Ground(c, w, h, horizon, look);
                Lake(c, w * 0.45f, horizon + 56, 150, 30, Ink.Hex(0x4FA7DF));
                for (int i = 0; i < 5; i++) Pine(c, 30 + i * 85, horizon + 10 + (i % 2) * 22, 62, Ink.Hex(0x2F6B45));
                break;
            case StepScene.Vancouver:
                Peak(c, w * 0.25f, horizon, 240, 140);
                Sea(c, new SKRect(0, horizon - 6, w, h), Ink.Hex(0x3F94D6));
                for (int i = 0; i < 5; i++) Block(c, w * 0.5f + i * 36, horizon + 2, 50 + i % 2 * 30, Ink.Hex(0xBFD6E8));
                break;
            case StepScene.Mexico:
                Sun(c, w * 0.5f, h * 0.2f, 36);
                Ground(c, w, h, horizon, look);
                Cactus(c, w * 0.2f, horizon + 50, 60);
                Palm(c, w * 0.8f, h, 110);
                Pyramid(c, w * 0.5f, horizon + 4, 120, 60, Ink.Hex(0xD39A58));
                break;
            // Only the album reaches this arm now, but a scene added without a photo case would
            // too.
            default: // the album page: a pile of the trip's snapshots
                Ground(c, w, h, horizon, look);
                // Later snapshots overlap earlier ones. Snapshot paints just the sky and ground
                // colours of its scene instead of calling PaintPhoto, so no photo is painted
                // inside another.
                Snapshot(c, w * 0.3f, h * 0.45f, -10, StepScene.BusStation);
                Snapshot(c, w * 0.55f, h * 0.5f, 6, StepScene.WildNorth);
                Snapshot(c, w * 0.75f, h * 0.42f, 14, StepScene.MexicoCity);
                break;
        }
        // The stroke is 4 wide on a rectangle inset by 2, so its outer edge meets the edge of the
        // picture and none of it is cut off.
        using var vignette = Ink.Stroke(Ink.Alpha(Palette.OutlineInk, 0.5f), 4);
        c.DrawRect(SKRect.Inflate(all, -2, -2), vignette);
    }

    // ---- shared shapes ----

    // A repeatable scatter point inside r, away from the edges.
    private static (float X, float Y) Spot(SKRect r, int seed)
    {
        // Hashes the seed by multiplying and shifting; the multiplications must be allowed to
        // overflow, as they are in C#'s default unchecked arithmetic. The low 16 bits give x and
        // the high 16 give y, each as 0 to 1 and then squeezed into 0.1 to 0.9 of r. Seed 0 stays
        // 0 throughout and gives the point 10% in from the left and top.
        uint hsh = (uint)seed * 2654435761u;
        hsh ^= hsh >> 15; hsh *= 2246822519u; hsh ^= hsh >> 13;
        float fx = (hsh & 0xFFFF) / 65535f, fy = (hsh >> 16) / 65535f;
        return (r.Left + r.Width * (0.1f + 0.8f * fx), r.Top + r.Height * (0.1f + 0.8f * fy));
    }

    private static void Blotches(SKCanvas c, SKRect r, SKColor colour, int seed, int count, float alpha)
    {
        using var p = Ink.Fill(Ink.Alpha(colour, alpha));
        for (int i = 0; i < count; i++)
        {
            var (x, y) = Spot(r, seed + i * 5);
            // Vertical radii vary between 30 and 69 over the nine stains: 30, 47, 64, 41 and so
            // on. The ovals can reach past r, so the caller has to clip.
            float s = 30 + (i * 17 % 40);
            c.DrawOval(x, y, s * 1.4f, s, p);
        }
    }

    /// <summary>
    /// Covers everything from the horizon down, so hills go before it and whatever stands on the
    /// ground after it.
    /// </summary>
    private static void Ground(SKCanvas c, int w, int h, float horizon, Look look)
    {
        using var g = Ink.Vertical(horizon, h, Ink.Hex(look.Ground), Ink.Hex(look.GroundDeep));
        c.DrawRect(0, horizon, w, h - horizon, g);
    }

    private static void Hills(SKCanvas c, int w, float baseY, float amp, SKColor colour, int phase)
    {
        using var path = Ink.Build(b =>
        {
            b.MoveTo(0, baseY + 2);
            // The ridge moves between 0.2 and 1.0 of amp above the base, since the sine adds or
            // takes 0.4 around 0.6; amp 18 gives 3.6 to 18 pixels. One wave is about 349 pixels
            // long, and phase shifts it in radians.
            for (int x = 0; x <= w; x += 10) b.LineTo(x, baseY - amp * (0.6f + 0.4f * MathF.Sin(x * 0.018f + phase)));
            b.LineTo(w, baseY + 2);
            b.Close();
        });
        using var p = Ink.Fill(colour);
        c.DrawPath(path, p);
    }

    private static void Sun(SKCanvas c, float x, float y, float r)
    {
        // The glow reaches 2.2 times the radius and fades to nothing, so the sun needs more than
        // its disc's width of free sky.
        using var glow = Ink.Radial(new SKPoint(x, y), r * 2.2f, [Ink.Hex(0xFFF3B0, 200), Ink.Hex(0xFFF3B0, 0)]);
        c.DrawCircle(x, y, r * 2.2f, glow);
        using var p = Ink.Fill(Ink.Hex(0xFFD84A));
        c.DrawCircle(x, y, r, p);
    }

    private static void Cactus(SKCanvas c, float x, float baseY, float s)
    {
        using var body = Ink.Fill(Ink.Hex(0x4E9A4A));
        using var edge = Ink.Stroke(Ink.Hex(0x2E6434), s * 0.06f);
        // Trunk, arms and the bars joining them are overlapping shapes in one path. They all run
        // clockwise, so under a winding fill the overlaps add up instead of cutting holes.
        using var path = Ink.Build(b =>
        {
            b.AddRoundRect(new SKRect(x - s * 0.12f, baseY - s, x + s * 0.12f, baseY), s * 0.12f, s * 0.12f, SKPathDirection.Clockwise);
            b.AddRoundRect(new SKRect(x - s * 0.42f, baseY - s * 0.72f, x - s * 0.24f, baseY - s * 0.38f), s * 0.09f, s * 0.09f, SKPathDirection.Clockwise);
            b.AddRect(new SKRect(x - s * 0.42f, baseY - s * 0.46f, x, baseY - s * 0.34f), SKPathDirection.Clockwise);
            b.AddRoundRect(new SKRect(x + s * 0.24f, baseY - s * 0.86f, x + s * 0.42f, baseY - s * 0.5f), s * 0.09f, s * 0.09f, SKPathDirection.Clockwise);
            b.AddRect(new SKRect(x, baseY - s * 0.6f, x + s * 0.42f, baseY - s * 0.5f), SKPathDirection.Clockwise);
        });
        c.DrawPath(path, body);
        c.DrawPath(path, edge);
    }

    private static void Mesa(SKCanvas c, float x, float baseY, float w, float h, SKColor colour)
    {
        // The flat top runs from 0.32 of the width left of centre to 0.3 right of it, so the two
        // slopes differ slightly.
        using var path = Ink.Poly(true, new SKPoint(x - w / 2, baseY), new SKPoint(x - w * 0.32f, baseY - h), new SKPoint(x + w * 0.3f, baseY - h), new SKPoint(x + w / 2, baseY));
        using var p = Ink.Vertical(baseY - h, baseY, Ink.Shade(colour, 0.15f), colour);
        c.DrawPath(path, p);
        using var e = Ink.Stroke(Ink.Shade(colour, -0.35f), 2);
        c.DrawPath(path, e);
    }

    private static void Pine(SKCanvas c, float x, float baseY, float s, SKColor colour)
    {
        using var trunk = Ink.Fill(Ink.Hex(0x7A4E2E));
        c.DrawRect(x - s * 0.06f, baseY - s * 0.2f, s * 0.12f, s * 0.2f, trunk);
        using var p = Ink.Fill(colour);
        using var e = Ink.Stroke(Ink.Shade(colour, -0.4f), 1.5f);
        for (int i = 0; i < 3; i++)
        {
            // Tiers go from the bottom up, each narrower and painted over the tip of the one
            // below. The lowest spans 0.15 to 0.55 of s, the highest 0.59 to 0.99, so a pine fits
            // the height s that Spot reserves for it.
            float top = baseY - s * (0.55f + i * 0.22f), bottom = baseY - s * (0.15f + i * 0.22f), half = s * (0.34f - i * 0.08f);
            using var tri = Ink.Poly(true, new SKPoint(x, top), new SKPoint(x + half, bottom), new SKPoint(x - half, bottom));
            c.DrawPath(tri, p);
            c.DrawPath(tri, e);
        }
    }

    private static void Tree(SKCanvas c, float x, float baseY, float s, SKColor colour)
    {
        using var trunk = Ink.Fill(Ink.Hex(0x7A4E2E));
        c.DrawRect(x - s * 0.08f, baseY - s * 0.4f, s * 0.16f, s * 0.4f, trunk);
        using var p = Ink.Fill(colour);
        c.DrawCircle(x, baseY - s * 0.6f, s * 0.36f, p);
        using var hi = Ink.Fill(Ink.Alpha(SKColors.White, 0.25f));
        c.DrawCircle(x - s * 0.1f, baseY - s * 0.7f, s * 0.14f, hi);
    }

    private static void Fields(SKCanvas c, SKRect r, int seed, SKColor a, SKColor b)
    {
        using var pa = Ink.Fill(Ink.Alpha(a, 0.8f));
        using var pb = Ink.Fill(Ink.Alpha(b, 0.7f));
        using var furrow = Ink.Stroke(Ink.Alpha(Ink.Shade(b, -0.3f), 0.35f), 1.5f);
        // Six equal bands alternate between the two colours, and the parity of seed decides which
        // comes first: an odd seed, such as 73 on the Oklahoma page, starts with b.
        float bandH = r.Height / 6f;
        for (int i = 0; i < 6; i++)
        {
            var band = new SKRect(r.Left, r.Top + i * bandH, r.Right, r.Top + (i + 1) * bandH);
            c.DrawRect(band, (i + seed) % 2 == 0 ? pa : pb);
            for (float y = band.Top + 6; y < band.Bottom; y += 9) c.DrawLine(band.Left, y, band.Right, y, furrow);
        }
    }

    private static void Barn(SKCanvas c, float x, float baseY, float s, SKColor colour)
    {
        using var body = Ink.Fill(colour);
        using var edge = Ink.Stroke(Ink.Shade(colour, -0.45f), 2);
        using var path = Ink.Poly(true, new SKPoint(x - s * 0.5f, baseY), new SKPoint(x - s * 0.5f, baseY - s * 0.55f), new SKPoint(x, baseY - s * 0.9f),
            new SKPoint(x + s * 0.5f, baseY - s * 0.55f), new SKPoint(x + s * 0.5f, baseY));
        c.DrawPath(path, body);
        c.DrawPath(path, edge);
        using var white = Ink.Stroke(SKColors.White, 3);
        c.DrawRect(x - s * 0.16f, baseY - s * 0.42f, s * 0.32f, s * 0.42f, white);
        c.DrawLine(x - s * 0.16f, baseY - s * 0.42f, x + s * 0.16f, baseY, white);
    }

    private static void Windmill(SKCanvas c, float x, float baseY, float s)
    {
        using var frame = Ink.Stroke(Ink.Hex(0x8A8F99), 3);
        // The hub is at height s and the blades reach 0.3 of s further, so a windmill of 90 is 117
        // pixels high.
        c.DrawLine(x - s * 0.15f, baseY, x, baseY - s, frame);
        c.DrawLine(x + s * 0.15f, baseY, x, baseY - s, frame);
        using var blade = Ink.Stroke(Ink.Hex(0xE6E9EE), 5);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            c.DrawLine(x, baseY - s, x + MathF.Cos(a) * s * 0.3f, baseY - s + MathF.Sin(a) * s * 0.3f, blade);
        }
    }

    private static void River(SKCanvas c, SKRect r, SKColor colour, int seed)
    {
        using var p = Ink.Stroke(colour, r.Width * 0.1f);
        // Flat ends suffice because the curve starts and stops 10 pixels outside r, where the clip
        // or the picture's edge hides them.
        p.StrokeCap = SKStrokeCap.Butt;
        using var path = Ink.Build(b =>
        {
            b.MoveTo(r.Left - 10, r.Top + r.Height * 0.35f);
            // The seed only picks the height of the first bend: 0.1, 0.15 or 0.2 of r for a
            // remainder of 0, 1 or 2. The river's width follows r's width, not its height.
            b.CubicTo(r.Left + r.Width * 0.3f, r.Top + r.Height * (0.1f + seed % 3 * 0.05f), r.Left + r.Width * 0.6f, r.Top + r.Height * 0.7f, r.Right + 10, r.Top + r.Height * 0.45f);
        });
        c.DrawPath(path, p);
        using var shine = Ink.Stroke(Ink.Alpha(SKColors.White, 0.35f), 2);
        c.DrawPath(path, shine);
    }

    /// <summary>
    /// Here x and y are the centre and rx and ry are radii, unlike the shapes that stand on baseY.
    /// </summary>
    private static void Lake(SKCanvas c, float x, float y, float rx, float ry, SKColor colour)
    {
        using var p = Ink.Fill(colour);
        c.DrawOval(x, y, rx, ry, p);
        using var e = Ink.Stroke(Ink.Alpha(SKColors.White, 0.6f), 3);
        c.DrawOval(x, y, rx, ry, e);
        using var shine = Ink.Stroke(Ink.Alpha(SKColors.White, 0.5f), 2);
        c.DrawLine(x - rx * 0.4f, y - ry * 0.2f, x + rx * 0.1f, y - ry * 0.2f, shine);
    }

    private static void Sea(SKCanvas c, SKRect r, SKColor colour)
    {
        using var p = Ink.Vertical(r.Top, r.Bottom, Ink.Shade(colour, 0.2f), colour);
        // Only the lowest 30% of r becomes water. On a map page, where r starts at 22 and is 552
        // high, it begins at about 408.
        c.DrawRect(new SKRect(r.Left, r.Top + r.Height * 0.7f, r.Right, r.Bottom), p);
        using var wave = Ink.Stroke(Ink.Alpha(SKColors.White, 0.5f), 2);
        for (int i = 0; i < 4; i++)
        {
            float y = r.Top + r.Height * (0.76f + i * 0.06f);
            c.DrawLine(r.Left + 20 + i * 30, y, r.Left + 70 + i * 30, y, wave);
            c.DrawLine(r.Right - 120 + i * 14, y + 8, r.Right - 70 + i * 14, y + 8, wave);
        }
    }

    private static void Block(SKCanvas c, float x, float baseY, float s, SKColor colour)
    {
        var rect = new SKRect(x - s * 0.4f, baseY - s, x + s * 0.4f, baseY);
        using var p = Ink.Fill(colour);
        c.DrawRect(rect, p);
        using var e = Ink.Stroke(Ink.Shade(colour, -0.4f), 1.5f);
        c.DrawRect(rect, e);
        using var win = Ink.Fill(Ink.Alpha(Ink.Hex(0x4A6FA0), 0.7f));
        // Gaps scale with s, so a building has three rows of three windows at any size: rows start
        // at 0.15, 0.40 and 0.65 of s, columns at 0.12, 0.38 and 0.64.
        for (float wy = rect.Top + s * 0.15f; wy < rect.Bottom - s * 0.2f; wy += s * 0.25f)
            for (float wx = rect.Left + s * 0.12f; wx < rect.Right - s * 0.1f; wx += s * 0.26f)
                c.DrawRect(wx, wy, s * 0.12f, s * 0.12f, win);
    }

    private static void Peak(SKCanvas c, float x, float baseY, float w, float h)
    {
        using var rock = Ink.Vertical(baseY - h, baseY, Ink.Hex(0x8E9DB5), Ink.Hex(0x5E6E8A));
        using var path = Ink.Poly(true, new SKPoint(x - w / 2, baseY), new SKPoint(x, baseY - h), new SKPoint(x + w / 2, baseY));
        c.DrawPath(path, rock);
        using var snow = Ink.Fill(SKColors.White);
        // The outer corners of the snow lie exactly on the slopes: at 0.72 of the height the
        // mountain is 0.14 of w wide to each side of its middle. Change the two numbers together,
        // or the snow will overhang or leave a strip of rock.
        using var cap = Ink.Poly(true, new SKPoint(x - w * 0.14f, baseY - h * 0.72f), new SKPoint(x, baseY - h), new SKPoint(x + w * 0.14f, baseY - h * 0.72f),
            new SKPoint(x + w * 0.05f, baseY - h * 0.66f), new SKPoint(x - w * 0.04f, baseY - h * 0.74f));
        c.DrawPath(cap, snow);
    }

    private static void Pyramid(SKCanvas c, float x, float baseY, float w, float h, SKColor colour)
    {
        using var e = Ink.Stroke(Ink.Shade(colour, -0.45f), 2);
        for (int i = 0; i < 5; i++)
        {
            // Each of the five steps is 17% of w narrower than the one before: for a width of 120
            // they are 120, 99.6, 79.2, 58.8 and 38.4. Higher steps are also shaded a little
            // lighter.
            float tw = w * (1 - i * 0.17f), th = h / 5f;
            var step = new SKRect(x - tw / 2, baseY - (i + 1) * th, x + tw / 2, baseY - i * th);
            using var p = Ink.Fill(Ink.Shade(colour, i * 0.05f));
            c.DrawRect(step, p);
            c.DrawRect(step, e);
        }
        using var stair = Ink.Fill(Ink.Shade(colour, -0.2f));
        c.DrawRect(x - w * 0.06f, baseY - h, w * 0.12f, h, stair);
    }

    private static void MapleLeaf(SKCanvas c, float x, float y, float s, SKColor colour)
    {
        using var leaf = Ink.Star(x, y, s * 0.5f, s * 0.24f, 7, -90);
        using var p = Ink.Fill(colour);
        c.DrawPath(leaf, p);
        using var stem = Ink.Stroke(colour, s * 0.06f);
        // The stem hangs 0.55 of s below the centre, and (x, y) is that centre, not a foot.
        c.DrawLine(x, y, x, y + s * 0.55f, stem);
        using var e = Ink.Stroke(Ink.Shade(colour, -0.4f), 1.5f);
        c.DrawPath(leaf, e);
    }

    private static void Compass(SKCanvas c, float x, float y, float r)
    {
        using var face = Ink.Fill(Ink.Alpha(Palette.PanelWhite, 0.9f));
        c.DrawCircle(x, y, r, face);
        using var rim = Ink.Stroke(Palette.OutlineInk, 2);
        c.DrawCircle(x, y, r, rim);
        using var north = Ink.Fill(Ink.Hex(0xF0465A));
        using var south = Ink.Fill(Ink.Hex(0x5A6B80));
        // The two needle halves share their base line through the centre, and their tips stop at
        // 0.85 of the radius, inside the rim.
        using var n = Ink.Poly(true, new SKPoint(x, y - r * 0.85f), new SKPoint(x + r * 0.22f, y), new SKPoint(x - r * 0.22f, y));
        using var sPath = Ink.Poly(true, new SKPoint(x, y + r * 0.85f), new SKPoint(x + r * 0.22f, y), new SKPoint(x - r * 0.22f, y));
        c.DrawPath(n, north);
        c.DrawPath(sPath, south);
    }

    private static void Tape(SKCanvas c, float x, float y, float w, float angle)
    {
        c.Save();
        c.RotateDegrees(angle, x, y);
        using var p = Ink.Fill(Ink.Hex(0xF4E3A1, 200));
        c.DrawRect(x - w / 2, y - 12, w, 24, p);
        c.Restore();
    }

    private static void Station(SKCanvas c, float x, float baseY, float w, float h)
    {
        using var wall = Ink.Fill(Ink.Hex(0xF2E2C4));
        using var edge = Ink.Stroke(Palette.OutlineInk, 2);
        // Only the walls and roof follow w and h; door, windows and sign have fixed sizes. A width
        // under 116 would make the windows meet the door (44 from each side plus 14 from the
        // middle), and the roof adds 26 pixels above h.
        var body = new SKRect(x - w / 2, baseY - h, x + w / 2, baseY);
        c.DrawRect(body, wall);
        c.DrawRect(body, edge);
        using var roof = Ink.Fill(Ink.Hex(0xB5552F));
        using var roofPath = Ink.Poly(true, new SKPoint(body.Left - 12, body.Top), new SKPoint(body.Left + 10, body.Top - 26), new SKPoint(body.Right - 10, body.Top - 26), new SKPoint(body.Right + 12, body.Top));
        c.DrawPath(roofPath, roof);
        c.DrawPath(roofPath, edge);
        using var door = Ink.Fill(Ink.Hex(0x7A4E2E));
        c.DrawRect(x - 14, baseY - 44, 28, 44, door);
        using var win = Ink.Fill(Ink.Hex(0x8FC8F0));
        c.DrawRect(body.Left + 14, body.Top + 20, 30, 24, win);
        c.DrawRect(body.Right - 44, body.Top + 20, 30, 24, win);
        using var sign = Ink.Fill(Ink.Hex(0x3A9BF0));
        c.DrawRoundRect(x - 36, body.Top + 6, 72, 14, 4, 4, sign);
    }

    private static void Bus(SKCanvas c, float x, float baseY, float w, SKColor colour)
    {
        float h = w * 0.42f;
        // The body stops 0.14 of h above baseY to show the wheels. They are centred on its lower
        // edge with radius 0.17 of h, so they reach just below baseY, about 2 pixels for a bus 170
        // wide.
        var body = new SKRect(x - w / 2, baseY - h, x + w / 2, baseY - h * 0.14f);
        using var shape = Ink.RoundRect(body, h * 0.18f);
        Ink.Shadow(c, shape, 4, 4, 0.3f);
        using var p = Ink.Vertical(body.Top, body.Bottom, Ink.Shade(colour, 0.2f), colour);
        c.DrawPath(shape, p);
        using var e = Ink.Stroke(Ink.Shade(colour, -0.5f), 2.5f);
        c.DrawPath(shape, e);
        using var win = Ink.Fill(Ink.Hex(0xCFEAFB));
        // The window pitch is a fifth of the width less 20, with 6 pixels taken off for the gap: a
        // width of 170 gives windows 24 wide every 30. The width must be over 50 for any glass to
        // remain.
        for (int i = 0; i < 5; i++) c.DrawRoundRect(body.Left + 10 + i * (w - 20) / 5f, body.Top + h * 0.12f, (w - 20) / 5f - 6, h * 0.32f, 3, 3, win);
        using var stripe = Ink.Fill(Ink.Alpha(SKColors.White, 0.8f));
        c.DrawRect(body.Left + 4, body.Top + h * 0.52f, w - 8, h * 0.08f, stripe);
        using var tyre = Ink.Fill(Ink.Hex(0x2F2A33));
        using var hub = Ink.Fill(Ink.Hex(0xC8CCD4));
        foreach (var wx in new[] { body.Left + w * 0.22f, body.Right - w * 0.22f })
        {
            c.DrawCircle(wx, body.Bottom, h * 0.17f, tyre);
            c.DrawCircle(wx, body.Bottom, h * 0.07f, hub);
        }
    }

    private static void Road(SKCanvas c, int w, int h, float horizon)
    {
        using var road = Ink.Fill(Ink.Hex(0x6B6F7A));
        // Perspective comes from the shape alone: 8% of the width at the horizon, 60% at the
        // bottom edge.
        using var path = Ink.Poly(true, new SKPoint(w * 0.46f, horizon), new SKPoint(w * 0.54f, horizon), new SKPoint(w * 0.8f, h), new SKPoint(w * 0.2f, h));
        c.DrawPath(path, road);
        using var line = Ink.Stroke(Ink.Hex(0xFFD84A), 3);
        for (int i = 0; i < 4; i++)
        {
            // One dash per quarter of the road, each a tenth of its length and starting 5% into
            // the quarter.
            float t0 = i / 4f + 0.05f, t1 = t0 + 0.1f;
            c.DrawLine(w * 0.5f, horizon + (h - horizon) * t0, w * 0.5f, horizon + (h - horizon) * t1, line);
        }
    }

    // A border sign: a maple leaf on a white board, no words, so it reads in any language.
    private static void MapleSign(SKCanvas c, float x, float baseY)
    {
        using var post = Ink.Fill(Ink.Hex(0x7A4E2E));
        // The post reaches 10 pixels up behind the board, which starts 60 above the foot, so the
        // board must be painted after it.
        c.DrawRect(x - 4, baseY - 70, 8, 70, post);
        using var board = Ink.Fill(Palette.PanelWhite);
        using var edge = Ink.Stroke(Palette.OutlineInk, 2);
        var r = new SKRect(x - 50, baseY - 110, x + 50, baseY - 60);
        c.DrawRoundRect(r, 6, 6, board);
        c.DrawRoundRect(r, 6, 6, edge);
        MapleLeaf(c, x, r.MidY - 4, 34, Ink.Hex(0xD9363E));
    }

    private static void Parliament(SKCanvas c, float x, float baseY, float w, SKColor colour)
    {
        using var p = Ink.Fill(colour);
        using var e = Ink.Stroke(Ink.Shade(colour, -0.5f), 2);
        var wing = new SKRect(x - w / 2, baseY - w * 0.22f, x + w / 2, baseY);
        c.DrawRect(wing, p);
        c.DrawRect(wing, e);
        // The tower goes down to the same foot as the wing and is painted over it, hiding the
        // wing's outline behind it.
        var tower = new SKRect(x - w * 0.07f, baseY - w * 0.55f, x + w * 0.07f, baseY);
        c.DrawRect(tower, p);
        c.DrawRect(tower, e);
        using var roof = Ink.Fill(Ink.Hex(0x5FA08A));
        using var spire = Ink.Poly(true, new SKPoint(tower.Left - 4, tower.Top), new SKPoint(x, tower.Top - w * 0.16f), new SKPoint(tower.Right + 4, tower.Top));
        c.DrawPath(spire, roof);
        c.DrawPath(spire, e);
        using var clock = Ink.Fill(Palette.PanelWhite);
        c.DrawCircle(x, tower.Top + w * 0.06f, w * 0.035f, clock);
        using var win = Ink.Fill(Ink.Hex(0x6C8FB8));
        for (int i = 0; i < 8; i++)
        {
            float wx = wing.Left + 12 + i * (w - 24) / 8f;
            // Skips windows that would touch the tower; 14 is a window's width of 12 plus a gap of
            // 2. In the photo, with w 260 and the tower from 181.8 to 218.2, the windows at 170.5
            // and 200 drop out and six remain.
            if (wx > tower.Left - 14 && wx < tower.Right) continue;
            c.DrawRoundRect(wx, wing.Top + 14, 12, 20, 5, 5, win);
        }
        using var roofWing = Ink.Fill(Ink.Hex(0x5FA08A));
        c.DrawRect(wing.Left, wing.Top - 8, w, 8, roofWing);
    }

    private static void Moose(SKCanvas c, float x, float baseY, float s)
    {
        using var p = Ink.Fill(Ink.Hex(0x5C3A26));
        c.DrawOval(x, baseY - s * 0.55f, s * 0.45f, s * 0.22f, p);
        // The legs start at 0.45 of s, inside the body whose underside is at 0.33, so no gap shows
        // between them.
        c.DrawRect(x - s * 0.35f, baseY - s * 0.45f, s * 0.07f, s * 0.45f, p);
        c.DrawRect(x + s * 0.25f, baseY - s * 0.45f, s * 0.07f, s * 0.45f, p);
        c.DrawOval(x + s * 0.52f, baseY - s * 0.72f, s * 0.16f, s * 0.12f, p);
        using var antler = Ink.Stroke(Ink.Hex(0xD8C09A), s * 0.06f);
        c.DrawLine(x + s * 0.45f, baseY - s * 0.82f, x + s * 0.35f, baseY - s, antler);
        c.DrawLine(x + s * 0.58f, baseY - s * 0.82f, x + s * 0.7f, baseY - s, antler);
    }

    private static void Palm(SKCanvas c, float x, float baseY, float s)
    {
        using var trunk = Ink.Stroke(Ink.Hex(0x8A5A36), s * 0.08f);
        c.DrawLine(x, baseY, x + s * 0.15f, baseY - s, trunk);
        using var leaf = Ink.Stroke(Ink.Hex(0x3E9A4E), s * 0.07f);
        for (int i = 0; i < 6; i++)
        {
            // Angles run from 1.05 to 1.95 half turns, the upper half of a circle since y points
            // down. The added 0.15 of s then pulls the tips down, so the middle fronds still rise
            // above the crown while the outer ones droop below it.
            float a = MathF.PI * (1.05f + i * 0.18f);
            c.DrawLine(x + s * 0.15f, baseY - s, x + s * 0.15f + MathF.Cos(a) * s * 0.45f, baseY - s + MathF.Sin(a) * s * 0.25f + s * 0.15f, leaf);
        }
    }

    private static void Bunting(SKCanvas c, int w, float y)
    {
        using var line = Ink.Stroke(Palette.OutlineInk, 1.5f);
        c.DrawLine(0, y, w, y + 10, line);
        uint[] colours = [0xF0465A, 0xFFC531, 0x5CC93A, 0x3A9BF0, 0x9B5BE0];
        for (int i = 0; i < 12; i++)
        {
            // Each flag's left corner sits on the string, which falls 10 pixels across the width,
            // so fy repeats that slope. In a 400 pixel photo the twelfth flag ends at about 399,
            // just inside the picture.
            float fx = 10 + i * w / 12f, fy = y + 10 * fx / w;
            using var flag = Ink.Poly(true, new SKPoint(fx, fy), new SKPoint(fx + 22, fy), new SKPoint(fx + 11, fy + 24));
            using var p = Ink.Fill(Ink.Hex(colours[i % colours.Length]));
            c.DrawPath(flag, p);
        }
    }

    private static void Snapshot(SKCanvas c, float x, float y, float angle, StepScene scene)
    {
        var look = LookOf(scene);
        // The rotation turns the whole card around its centre; without the matching Restore it
        // would carry over to whatever is painted next.
        c.Save();
        c.RotateDegrees(angle, x, y);
        var frame = new SKRect(x - 70, y - 60, x + 70, y + 70);
        using var framePath = Ink.RoundRect(frame, 4);
        Ink.Shadow(c, framePath, 4, 4, 0.35f);
        using var white = Ink.Fill(Palette.PanelWhite);
        c.DrawPath(framePath, white);
        // The lower border is 30 pixels against 8 on the other sides, as on an instant photo,
        // which leaves a picture of 124 by 92.
        var pic = new SKRect(frame.Left + 8, frame.Top + 8, frame.Right - 8, frame.Bottom - 30);
        using var sky = Ink.Vertical(pic.Top, pic.Bottom, Ink.Hex(look.SkyTop), Ink.Hex(look.SkyBottom));
        c.DrawRect(pic, sky);
        using var ground = Ink.Fill(Ink.Hex(look.Ground));
        // The ground starts 10 pixels below the picture's middle and fills the rest, 36 of its 92
        // pixels.
        c.DrawRect(pic.Left, pic.MidY + 10, pic.Width, pic.Bottom - pic.MidY - 10, ground);
        using var e = Ink.Stroke(Ink.Alpha(Palette.OutlineInk, 0.6f), 1.5f);
        c.DrawPath(framePath, e);
        c.Restore();
    }
}
