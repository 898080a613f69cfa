using System.Globalization;
using System.Text;

namespace Mosswick.Game.Common;

/// <summary>
/// A level or configuration resource that could not be read. The message is one line:
/// "Levels/7: unknown BlockType "Block9" at $.tiles[12].type".
/// </summary>
public sealed class LevelDataException : Exception
{
    /// <summary>How much of the offending text a message quotes.</summary>
    public const int QuoteLength = 60;
    /// <summary>A path deeper than this is cut; its start says where.</summary>
    public const int PathLength = 80;

    public LevelDataException(string resourceName, string problem, string? jsonPath, Exception? inner = null)
        : base(Format(resourceName, problem, jsonPath), inner)
    {
        ResourceName = resourceName;
        Problem = OneLine(problem, int.MaxValue);
        JsonPath = jsonPath == null ? null : OneLine(jsonPath, PathLength);
    }

    /// <summary>The resource path, such as "Levels/7" or "game_configuration".</summary>
    public string ResourceName { get; }

    /// <summary>What is wrong, without the resource and the path.</summary>
    public string Problem { get; }

    /// <summary>Where in the document ("$.tiles[12].type"), or null when the resource itself is missing.</summary>
    public string? JsonPath { get; }

    // Every part goes through OneLine: the message is printed to terminals and shown in an alert.
    private static string Format(string resourceName, string problem, string? jsonPath)
    {
        var resource = OneLine(resourceName, 200);
        var what = OneLine(problem, int.MaxValue);
        return jsonPath == null ? $"{resource}: {what}" : $"{resource}: {what} at {OneLine(jsonPath, PathLength)}";
    }

    /// <summary>Text from a document in double quotes, at most <see cref="QuoteLength"/> characters, control characters escaped.</summary>
    public static string Quote(string text) => "\"" + Escape(text, QuoteLength) + "\"";

    /// <summary>Text with control and invisible format characters escaped, cut to <paramref name="max"/> characters.</summary>
    public static string OneLine(string text, int max) => Escape(text, max);

    /// <summary>
    /// Escapes what a terminal or a label would act on (newlines, ESC, NUL, bidi marks, lone
    /// surrogates) as \n, \t or \uXXXX, and cuts after <paramref name="max"/> characters of input.
    /// </summary>
    public static string Escape(string text, int max)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        var cut = text.Length > max;
        var end = cut ? max : text.Length;
        for (var i = 0; i < end; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                if (i + 1 >= end) { cut = true; break; }
                sb.Append(c).Append(text[++i]);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); continue;
                case '\r': sb.Append("\\r"); continue;
                case '\t': sb.Append("\\t"); continue;
            }
            var category = char.GetUnicodeCategory(c);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }
        if (cut) sb.Append('…');
        return sb.ToString();
    }
}
