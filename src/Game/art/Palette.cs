using SkiaSharp;

namespace Mosswick.Game.Art;

/// <summary>
/// The game's colours. The six cube colours are chosen so they differ both in hue (at least 25°)
/// and in greyscale lightness (a ladder from yellow down to purple), and each cube also carries
/// its own symbol, so no player has to tell them apart by colour alone.
/// </summary>
public static class Palette
{
    /// <summary>Base colour of each cube, index 0 = colour 1 (Block1) … index 5 = colour 6 (Block6), as 0xRRGGBB.</summary>
    public static IReadOnlyList<uint> CubeRgb { get; } =
    [
        0xEE3045, // 1 red, heart
        0xFFDA24, // 2 yellow, star
        0x86DE3E, // 3 green, leaf
        0x1C52C4, // 4 blue, drop
        0x4A1890, // 5 purple, gem
        0xF0650E, // 6 orange, circle
    ];

    /// <summary>What each colour shows in its middle, in the same order.</summary>
    public static IReadOnlyList<string> CubeSymbols { get; } = ["heart", "star", "leaf", "drop", "gem", "circle"];

    /// <summary>The base colour of cube colour 1..6 as an engine colour (for tints and particle bursts).</summary>
    public static Mosswick.Engine.Color Cube(int colour1To6)
    {
        var rgb = CubeRgb[CheckColour(colour1To6) - 1];
        return new Mosswick.Engine.Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
    }

    internal static SKColor CubeSk(int colour1To6) => Ink.Hex(CubeRgb[CheckColour(colour1To6) - 1]);

    internal static int CheckColour(int colour1To6) =>
        colour1To6 is >= 1 and <= 6 ? colour1To6 : throw new ArgumentOutOfRangeException(nameof(colour1To6), colour1To6, "cube colours are 1..6");

    // Shared UI colours: a warm outline ink and the panel whites, so every panel and button matches.
    internal static readonly SKColor OutlineInk = Ink.Hex(0x5A3A48);
    internal static readonly SKColor PanelWhite = Ink.Hex(0xFFFDF8);
    internal static readonly SKColor PanelCream = Ink.Hex(0xF8EEDD);
    internal static readonly SKColor Gold = Ink.Hex(0xFFC531);
    internal static readonly SKColor GoldDeep = Ink.Hex(0xD98A12);
    internal static readonly SKColor BoardDeep = Ink.Hex(0x3F5B8C);

    // The same colours as the engine's tints, for the images and buttons that are tinted with them.
    public static readonly Mosswick.Engine.Color BlueTint = new(0.23f, 0.61f, 0.94f);
    public static readonly Mosswick.Engine.Color GreenTint = new(0.36f, 0.79f, 0.23f);
    public static readonly Mosswick.Engine.Color PurpleTint = new(0.61f, 0.36f, 0.88f);
    public static readonly Mosswick.Engine.Color RedTint = new(0.94f, 0.27f, 0.35f);
    public static readonly Mosswick.Engine.Color GoldTint = new(1f, 0.8f, 0.2f);
    public static readonly Mosswick.Engine.Color PanelTint = new(1f, 0.99f, 0.97f);

    internal static SKColor Button(ButtonColour colour) => colour switch
    {
        ButtonColour.Green => Ink.Hex(0x5CC93A),
        ButtonColour.Blue => Ink.Hex(0x3A9BF0),
        ButtonColour.Orange => Ink.Hex(0xFF9A1F),
        ButtonColour.Red => Ink.Hex(0xF0465A),
        ButtonColour.Purple => Ink.Hex(0x9B5BE0),
        ButtonColour.Grey => Ink.Hex(0xAAB2BE),
        _ => throw new ArgumentOutOfRangeException(nameof(colour)),
    };
}

/// <summary>The colours of the shared rounded buttons. Grey is the disabled look.</summary>
public enum ButtonColour { Green, Blue, Orange, Red, Purple, Grey }

/// <summary>The sky themes behind each scene.</summary>
public enum SkyTheme { Home, Map, Match }
