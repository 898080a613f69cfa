using System.Diagnostics;
using Mosswick.Engine;
using SkiaSharp;
using static Mosswick.Game.Art.ArtNames;

namespace Mosswick.Game.Art;

/// <summary>
/// The game's procedural sprites. Each picture is painted with Skia on the CPU the first time it
/// is asked for and kept, so a scene pays only for the art it shows. Names are listed in
/// <see cref="ArtNames"/>.
/// </summary>
public static class ArtLibrary
{
    /// <summary>Pixels per world unit of board sprites: one cube is one unit.</summary>
    public const float BoardPixelsPerUnit = 128f;
    /// <summary>Pixels per world unit of UI and backdrop sprites.</summary>
    public const float UiPixelsPerUnit = 100f;

    internal sealed record Entry(string Name, int Width, int Height, float PixelsPerUnit, SpriteBorder Border, Action<SKCanvas, int, int> Paint);

    private static readonly Entry[] Entries = BuildCatalogue();
    private static readonly Dictionary<string, Entry> Catalogue = Entries.ToDictionary(e => e.Name);
    // One lazy paint per name: different sprites paint in parallel, the same one only once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Sprite>> Cache = new();

    /// <summary>Every sprite name, in catalogue order.</summary>
    public static IReadOnlyList<string> Names { get; } = Entries.Select(e => e.Name).ToArray();

    public static bool Has(string name) => Catalogue.ContainsKey(name);

    /// <summary>The sprite of that name, painted on first use.</summary>
    public static Sprite Get(string name)
    {
        Recorder.Value?.Add(name);
        if (Cache.TryGetValue(name, out var lazy)) return lazy.Value;
        if (!Catalogue.TryGetValue(name, out var entry))
            throw new KeyNotFoundException($"no sprite named '{name}'");
        return Cache.GetOrAdd(name, _ => new Lazy<Sprite>(() => Paint(entry))).Value;
    }

    /// <summary>
    /// Starts painting <paramref name="names"/> on worker threads (the first scene's art, while the
    /// window opens); a later <see cref="Get"/> of one of them waits for its paint only.
    /// </summary>
    public static Task PaintAhead(IEnumerable<string> names)
    {
        var jobs = new List<Task>();
        // A paint ahead is nobody's request: what a caller records on its own flow stays its own.
        using (ExecutionContext.SuppressFlow())
        {
            foreach (var name in names)
                if (Has(name)) jobs.Add(Task.Run(() => Get(name)));
        }
        return Task.WhenAll(jobs);
    }

    private static readonly AsyncLocal<HashSet<string>?> Recorder = new();

    /// <summary>Notes every name asked for on this flow of control into <paramref name="names"/> until disposed (to check warm-up lists).</summary>
    internal static IDisposable RecordRequests(HashSet<string> names)
    {
        var outer = Recorder.Value;
        Recorder.Value = names;
        return new Restore(() => Recorder.Value = outer);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>The cube of colour 1..6 (the colour numbers of Block1..Block6).</summary>
    public static Sprite Cube(int colour1To6) => Get($"cube_{Palette.CheckColour(colour1To6)}");

    public static Sprite Button(ButtonColour colour) => Get("button_" + colour.ToString().ToLowerInvariant());

    public static Sprite Sky(SkyTheme theme) => Get("sky_" + theme.ToString().ToLowerInvariant());

    public static Sprite Star(bool earned) => Get(earned ? IconStar : IconStarEmpty);

    public static Sprite Heart(bool full) => Get(full ? IconHeart : IconHeartEmpty);

    /// <summary>The checker square for a cell: light where x + y is even.</summary>
    public static Sprite BoardSquare(int x, int y) => Get(((x + y) & 1) == 0 ? BoardSquareLight : BoardSquareDark);

    /// <summary>
    /// The picture for a goal icon named like a block or blocker type ("Block1".."Block6", "Ball",
    /// "Stone", "Collectable", "Ice"); null for any other name.
    /// </summary>
    public static Sprite? GoalIcon(string typeName) => typeName switch
    {
        "Block1" or "Block2" or "Block3" or "Block4" or "Block5" or "Block6" => Cube(typeName[^1] - '0'),
        "Ball" => Get(Bubble),
        "Stone" => Get(ArtNames.Stone),
        "Collectable" => Get(Duck),
        "Ice" => Get(ArtNames.Ice),
        _ => null,
    };

    /// <summary>Drops every painted sprite, so the next request paints again (used for timing).</summary>
    internal static void ClearCache()
    {
        Cache.Clear();
    }

    /// <summary>Draws every sprite on one labelled contact sheet, for looking at the art.</summary>
    public static void ExportSheet(string pngPath) => ContactSheet.Export(pngPath);

    internal static Entry Describe(string name) => Catalogue[name];

    // The pixels can be painted again, so the renderer may drop them once they are on the GPU.
    private static Sprite Paint(Entry e) =>
        new(e.Name, e.Width, e.Height, PaintPixels(e), () => PaintPixels(e), e.PixelsPerUnit, e.Border);

    private static byte[] PaintPixels(Entry e)
    {
        // Skia blends much faster in its native BGRA order; the read-back swizzles to RGBA.
        var premul = new SKImageInfo(e.Width, e.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var surface = new SKBitmap(premul);
        using (var canvas = new SKCanvas(surface))
        {
            canvas.Clear(SKColors.Transparent);
            e.Paint(canvas, e.Width, e.Height);
        }
        return ToStraightRgba(surface);
    }

    /// <summary>
    /// Premultiplied BGRA (what Skia blends in fastest) to the straight RGBA the engine uploads.
    /// Skia swizzles; only the partly transparent pixels, found by a vectorised scan, are divided out.
    /// </summary>
    internal static byte[] ToStraightRgba(SKBitmap bgraPremul)
    {
        int w = bgraPremul.Width, h = bgraPremul.Height;
        var bytes = new byte[w * h * 4];
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(bytes, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
            if (!bgraPremul.PeekPixels().ReadPixels(info, handle.AddrOfPinnedObject(), w * 4))
                throw new InvalidOperationException("could not read a sprite's pixels back");
        }
        finally
        {
            handle.Free();
        }
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(bytes.AsSpan());
        // Little-endian RGBA words hold alpha in the top byte: 1..0xFEFFFFFF is exactly "0 < alpha < 255".
        int i = 0, k;
        while ((k = words[i..].IndexOfAnyInRange(1u, 0xFEFFFFFFu)) >= 0)
        {
            i += k;
            uint p = words[i];
            uint a = p >> 24, half = a / 2;
            uint r = Math.Min(255u, ((p & 0xFF) * 255 + half) / a);
            uint g = Math.Min(255u, (((p >> 8) & 0xFF) * 255 + half) / a);
            uint b = Math.Min(255u, (((p >> 16) & 0xFF) * 255 + half) / a);
            words[i] = (a << 24) | (b << 16) | (g << 8) | r;
            if (++i >= words.Length) break;
        }
        return bytes;
    }

    private static Entry[] BuildCatalogue()
    {
        var list = new List<Entry>();
        void Board(string name, int w, int h, Action<SKCanvas, int, int> paint, SpriteBorder border = default) =>
            list.Add(new Entry(name, w, h, BoardPixelsPerUnit, border, paint));
        void Ui(string name, int w, int h, Action<SKCanvas, int, int> paint, SpriteBorder border = default) =>
            list.Add(new Entry(name, w, h, UiPixelsPerUnit, border, paint));

        for (int i = 1; i <= 6; i++)
        {
            int colour = i;
            Board($"cube_{i}", 128, 128, (c, w, _) => TilePainter.Cube(c, w, colour));
        }
        Board(RocketHorizontal, 128, 128, (c, w, _) => TilePainter.Rocket(c, w, vertical: false));
        Board(RocketVertical, 128, 128, (c, w, _) => TilePainter.Rocket(c, w, vertical: true));
        Board(ArtNames.Dynamite, 128, 128, (c, w, _) => TilePainter.Dynamite(c, w));
        Board(DiscoBall, 128, 128, (c, w, _) => TilePainter.DiscoBall(c, w));
        Board(ArtNames.Ice, 128, 128, (c, w, _) => TilePainter.Ice(c, w, cracked: false));
        Board(IceCracked, 128, 128, (c, w, _) => TilePainter.Ice(c, w, cracked: true));
        Board(ArtNames.Stone, 128, 128, (c, w, _) => TilePainter.Stone(c, w));
        Board(Bubble, 128, 128, (c, w, _) => TilePainter.Bubble(c, w));
        Board(Duck, 128, 128, (c, w, _) => TilePainter.Duck(c, w));
        Board(BoardSquareLight, 128, 128, (c, w, _) => TilePainter.BoardSquare(c, w, light: true));
        Board(BoardSquareDark, 128, 128, (c, w, _) => TilePainter.BoardSquare(c, w, light: false));
        Board(BoardFrame, 128, 128, (c, w, h) => TilePainter.BoardFrame(c, w, h), new SpriteBorder(48, 48, 48, 48));

        Board(FxShard, 48, 48, (c, w, _) => FxPainter.Shard(c, w));
        Board(FxGlow, 64, 64, (c, w, _) => FxPainter.Glow(c, w));
        Board(FxSparkle, 64, 64, (c, w, _) => FxPainter.Sparkle(c, w));
        Board(FxCoin, 64, 64, (c, w, _) => IconPainter.Coin(c, w));
        Board(FxStreak, 256, 48, (c, w, h) => FxPainter.Streak(c, w, h));
        Board(FxRing, 128, 128, (c, w, _) => FxPainter.Ring(c, w));

        foreach (var colour in Enum.GetValues<ButtonColour>())
        {
            var k = colour;
            Ui("button_" + k.ToString().ToLowerInvariant(), 128, 128, (c, w, h) => UiPainter.Button(c, w, h, Palette.Button(k)),
                new SpriteBorder(44, 40, 44, 52));
        }
        Ui(PanelPopup, 192, 192, (c, w, h) => UiPainter.PopupPanel(c, w, h), new SpriteBorder(76, 76, 76, 76));
        Ui(PanelHeader, 160, 96, (c, w, h) => UiPainter.HeaderBand(c, w, h), new SpriteBorder(44, 40, 44, 44));
        Ui(PanelGoalRow, 128, 128, (c, w, h) => UiPainter.GoalRowFrame(c, w, h), new SpriteBorder(44, 44, 44, 44));
        Ui(ButtonClose, 96, 96, (c, w, _) => UiPainter.CloseButton(c, w));

        Ui(IconHeart, 96, 96, (c, w, _) => IconPainter.Heart(c, w, full: true));
        Ui(IconHeartEmpty, 96, 96, (c, w, _) => IconPainter.Heart(c, w, full: false));
        Ui(IconCoin, 96, 96, (c, w, _) => IconPainter.Coin(c, w));
        Ui(IconStar, 96, 96, (c, w, _) => IconPainter.Star(c, w, earned: true));
        Ui(IconStarEmpty, 96, 96, (c, w, _) => IconPainter.Star(c, w, earned: false));
        Ui(IconGear, 96, 96, (c, w, _) => IconPainter.Gear(c, w));
        Ui(IconPlay, 96, 96, (c, w, _) => IconPainter.Play(c, w));
        Ui(IconLock, 96, 96, (c, w, _) => IconPainter.Lock(c, w));
        Ui(IconTick, 96, 96, (c, w, _) => IconPainter.Tick(c, w));
        Ui(IconCross, 96, 96, (c, w, _) => IconPainter.CrossMark(c, w));
        Ui(IconMusicOn, 96, 96, (c, w, _) => IconPainter.Music(c, w, on: true));
        Ui(IconMusicOff, 96, 96, (c, w, _) => IconPainter.Music(c, w, on: false));
        Ui(IconSoundOn, 96, 96, (c, w, _) => IconPainter.Speaker(c, w, on: true));
        Ui(IconSoundOff, 96, 96, (c, w, _) => IconPainter.Speaker(c, w, on: false));
        Ui(IconPlus, 64, 64, (c, w, _) => IconPainter.Plus(c, w));

        Ui(BoosterHorizontal, 128, 128, (c, w, _) => IconPainter.BoosterBadge(c, w, RocketHorizontal));
        Ui(BoosterVertical, 128, 128, (c, w, _) => IconPainter.BoosterBadge(c, w, RocketVertical));
        Ui(BoosterDynamite, 128, 128, (c, w, _) => IconPainter.BoosterBadge(c, w, ArtNames.Dynamite));
        Ui(BoosterColorBomb, 128, 128, (c, w, _) => IconPainter.BoosterBadge(c, w, DiscoBall));

        Ui(SliderTrack, 96, 40, (c, w, h) => UiPainter.SliderTrack(c, w, h), new SpriteBorder(20, 18, 20, 18));
        Ui(SliderFill, 96, 40, (c, w, h) => UiPainter.SliderFill(c, w, h), new SpriteBorder(20, 18, 20, 18));
        Ui(ToggleKnob, 72, 72, (c, w, _) => UiPainter.ToggleKnob(c, w));
        Ui(MapNodeCurrent, 112, 112, (c, w, _) => UiPainter.MapNode(c, w, UiPainter.NodeState.Current));
        Ui(MapNodePlayed, 112, 112, (c, w, _) => UiPainter.MapNode(c, w, UiPainter.NodeState.Played));
        Ui(MapNodeLocked, 112, 112, (c, w, _) => UiPainter.MapNode(c, w, UiPainter.NodeState.Locked));

        Ui(SkyHome, 270, 480, (c, w, h) => ScenePainter.Sky(c, w, h, SkyTheme.Home));
        Ui(SkyMap, 270, 480, (c, w, h) => ScenePainter.Sky(c, w, h, SkyTheme.Map));
        Ui(SkyMatch, 270, 480, (c, w, h) => ScenePainter.Sky(c, w, h, SkyTheme.Match));
        Ui(CurtainLeft, 360, 1280, (c, w, h) => ScenePainter.Curtain(c, w, h, left: true));
        Ui(CurtainRight, 360, 1280, (c, w, h) => ScenePainter.Curtain(c, w, h, left: false));

        return list.ToArray();
    }
}
