using System.Globalization;
using System.Text;

namespace Network;

/// <summary>
/// What a log line may quote of text that came from outside (an answer, an error): at most
/// <see cref="MaxChars"/> characters, tokens redacted, control characters escaped, so a broken
/// or hostile server can neither flood the log nor forge lines in it.
/// </summary>
public static class LogQuote
{
    public const int MaxChars = 200;

    public static string Of(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var redacted = TokenRedaction.Redact(text.Length > 4 * MaxChars ? text[..(4 * MaxChars)] : text);
        var shown = Math.Min(redacted.Length, MaxChars);
        var sb = new StringBuilder(shown + 32);
        for (var i = 0; i < shown; i++)
        {
            var c = redacted[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029' || char.IsSurrogate(c) && !IsPairAt(redacted, i, shown))
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (redacted.Length > shown || text.Length > 4 * MaxChars) sb.Append(CultureInfo.InvariantCulture, $"… ({text.Length} chars)");
        return sb.ToString();
    }

    // A surrogate pair cut by the limit, or a lone half, is escaped rather than written broken.
    private static bool IsPairAt(string s, int i, int end) =>
        char.IsHighSurrogate(s[i]) ? i + 1 < end && char.IsLowSurrogate(s[i + 1]) : i > 0 && char.IsHighSurrogate(s[i - 1]);
}
