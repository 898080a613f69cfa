using System.Text;
using System.Text.Json;

namespace Mosswick.Engine;

/// <summary>
/// Reads a store file that does not parse as a whole one member at a time, so one bad value (a
/// NaN, a key that is not text, a member cut short) costs that key and not the player's progress.
/// </summary>
internal static class StoreSalvage
{
    /// <summary>A member not read as it stood; <paramref name="KeptLast"/> when it was written twice and its last value stands.</summary>
    public sealed record Dropped(string Key, string Reason, bool KeptLast = false);

    /// <summary>
    /// Splits the top-level object into members and reads each on its own. False when the file is
    /// not an object at all (nothing to salvage).
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> json, Func<JsonElement, StoredValue> readValue,
        out List<KeyValuePair<string, StoredValue>> kept, out List<Dropped> dropped)
    {
        kept = new();
        dropped = new();
        var i = SkipSpace(json, 0);
        if (i >= json.Length || json[i] != (byte)'{') return false;
        i++;
        while (true)
        {
            i = SkipSpace(json, i);
            if (i >= json.Length) return true; // cut short between members: all before it stands
            if (json[i] == (byte)'}') return true;
            if (json[i] == (byte)',') { i++; continue; }

            var start = i;
            var end = MemberEnd(json, i, out var closed);
            var member = json[start..end];
            var key = KeyOf(member);
            if (!closed)
            {
                // The last member of a file cut short: its value may be cut too (12 of 123).
                if (key != null) dropped.Add(new(key, "the file ends inside it"));
                return true;
            }
            Read(member, key, readValue, kept, dropped);
            i = end;
        }
    }

    private static void Read(ReadOnlySpan<byte> member, string? key, Func<JsonElement, StoredValue> readValue,
        List<KeyValuePair<string, StoredValue>> kept, List<Dropped> dropped)
    {
        var wrapped = new byte[member.Length + 2];
        wrapped[0] = (byte)'{';
        member.CopyTo(wrapped.AsSpan(1));
        wrapped[^1] = (byte)'}';
        try
        {
            using var doc = JsonDocument.Parse(wrapped);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                try
                {
                    kept.Add(new(p.Name, readValue(p.Value)));
                }
                catch (InvalidOperationException)
                {
                    dropped.Add(new(key ?? "?", "its key is not valid text"));
                }
            }
        }
        catch (JsonException e)
        {
            dropped.Add(new(key ?? Shorten(Encoding.UTF8.GetString(member)), FirstSentence(e.Message)));
        }
    }

    /// <summary>Where the member starting at <paramref name="i"/> ends: at the comma or brace that closes it, depth 0.</summary>
    private static int MemberEnd(ReadOnlySpan<byte> json, int i, out bool closed)
    {
        var depth = 0;
        var inString = false;
        for (; i < json.Length; i++)
        {
            var b = json[i];
            if (inString)
            {
                if (b == (byte)'\\') i++;
                else if (b == (byte)'"') inString = false;
                continue;
            }
            switch (b)
            {
                case (byte)'"': inString = true; break;
                case (byte)'{' or (byte)'[': depth++; break;
                case (byte)']': depth--; break;
                case (byte)'}':
                    if (depth == 0) { closed = true; return i; }
                    depth--;
                    break;
                case (byte)',' when depth == 0:
                    closed = true;
                    return i;
            }
        }
        closed = false;
        return json.Length;
    }

    /// <summary>The member's key as text for the log, lone surrogates and bad bytes replaced.</summary>
    private static string? KeyOf(ReadOnlySpan<byte> member)
    {
        var i = SkipSpace(member, 0);
        if (i >= member.Length || member[i] != (byte)'"') return null;
        var start = ++i;
        for (; i < member.Length; i++)
        {
            if (member[i] == (byte)'\\') { i++; continue; }
            if (member[i] == (byte)'"') return Shorten(Encoding.UTF8.GetString(member[start..i]));
        }
        return null;
    }

    private static int SkipSpace(ReadOnlySpan<byte> json, int i)
    {
        while (i < json.Length && json[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
        return i;
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return Shorten(cut >= 0 ? message[..cut] : message);
    }

    private static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "...";
}
