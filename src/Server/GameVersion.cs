using System.Text.RegularExpressions;

namespace Mosswick.Server;

/// <summary>The game version a request names in its "v" header, kept with what it stores.</summary>
internal static partial class GameVersion
{
    // Versions look like 1.4.2 or 1.5.0-beta.2; anything else is kept as unknown rather than stored as free text.
    [GeneratedRegex("^[0-9A-Za-z][0-9A-Za-z.+_-]{0,31}$")]
    private static partial Regex Pattern();

    public static string? Of(HttpContext context) => Parse(context.Request.Headers["v"].ToString());

    public static string? Parse(string header) => Pattern().IsMatch(header) ? header : null;
}
