using System.Text.RegularExpressions;

namespace Network;

/// <summary>Keeps access tokens out of the log: every "token" member's value becomes a mark.</summary>
public static partial class TokenRedaction
{
    public const string Mark = "\"<redacted>\"";

    // Any JSON value after a "token" key: a string (escapes included) or a bare literal.
    [GeneratedRegex("(\"token\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"?|[^,}\\]\\s]+)", RegexOptions.IgnoreCase)]
    private static partial Regex TokenMember();

    public static string Redact(string? text) =>
        string.IsNullOrEmpty(text) ? "" : TokenMember().Replace(text, m => m.Groups[1].Value + Mark);

    /// <summary>What the log may say about a token: only whether there is one and how long it is.</summary>
    public static string Describe(string? token) =>
        string.IsNullOrEmpty(token) ? "<none>" : $"<redacted, {token.Length} chars>";
}
