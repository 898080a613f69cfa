/*
 * Holds a colour as four floats and makes new ones from text, packed integers or other colours.
 * Text parsing tries the names first, then pads hex digits to eight and hands the packed value to
 * FromRgba. Channels are stored as given, without clamping, so arithmetic can leave 0..1.
 */
namespace Mosswick.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping t keeps the result between a and b; t = 1.5 gives b.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Parses "#rgb", "#rrggbb", "#rrggbbaa" or a few colour names; false when it can't.</summary>
    public static bool TryParse(string text, out Color color) => TryParse(text.AsSpan(), out color);

    /// <summary>The same over characters, so rich-text tags parse without substrings.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        // A failed parse leaves White in the out value.
        color = White;
        var s = text.Trim();
        // The longest name has six letters.
        if (s.Length <= 6)
        {
            Span<char> lower = stackalloc char[6];
            // The length check above guarantees the buffer fits; otherwise this returns -1 and the
            // slice below throws.
            var n = s.ToLowerInvariant(lower);
            switch (lower[..n])
            {
                case "white": color = White; return true;
                case "black": color = Black; return true;
                case "red": color = new(1, 0, 0); return true;
                case "green": color = new(0, 1, 0); return true;
                case "blue": color = new(0, 0, 1); return true;
                case "yellow": color = new(1, 0.92f, 0.016f); return true;
                case "orange": color = new(1, 0.65f, 0); return true;
            }
        }
        if (s.Length == 0 || s[0] != '#') return false;
        var given = s[1..];
        Span<char> hex = stackalloc char[8];
        int length;
        if (given.Length == 3)
        {
            // Each short digit is doubled, so "#f80" becomes ff8800.
            for (var i = 0; i < 3; i++) hex[2 * i] = hex[2 * i + 1] = given[i];
            length = 6;
        }
        else if (given.Length is 6 or 8)
        {
            given.CopyTo(hex);
            length = given.Length;
        }
        else return false;
        // Six digits carry no alpha, so it becomes opaque. All eight characters must be filled,
        // because the whole span is parsed.
        if (length == 6) { hex[6] = 'f'; hex[7] = 'f'; }
        if (!uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        color = FromRgba(v);
        return true;
    }

    /// <summary>
    /// Red sits in the top byte and alpha in the lowest: 0xff0000ff is opaque red.
    /// </summary>
    public static Color FromRgba(uint rgba) =>
        new(((rgba >> 24) & 0xff) / 255f, ((rgba >> 16) & 0xff) / 255f, ((rgba >> 8) & 0xff) / 255f, (rgba & 0xff) / 255f);

    /// <summary>
    /// The shift drops the top byte, so any bits above the 24 of RGB are ignored.
    /// </summary>
    public static Color FromRgb(uint rgb) => FromRgba((rgb << 8) | 0xff);
}
