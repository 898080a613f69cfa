using System.Text;

namespace Mosswick.Engine.StoreCrash;

/// <summary>
/// What the crash child stores for generation n. Every value depends on n, so a store that mixed
/// two saves (or kept half of one) cannot pass for a whole one. Shared with the test.
/// </summary>
internal static class CrashPayload
{
    public const string CounterKey = "n";

    /// <summary>Long values so one save takes real time and kills land in the middle of writes.</summary>
    public static IEnumerable<(string Key, string Value)> Texts(int n)
    {
        var chunk = $"<{n}|\"quoted\" \\ line\nbreak ü ✓ 🦆>";
        for (var k = 0; k < 4; k++)
        {
            // Grows from ~64 KB to ~1 MB a key and wraps, so writes of many sizes are cut.
            var length = 64 * 1024 * (1 + (n + k * 5) % 16);
            var b = new StringBuilder(length + chunk.Length);
            while (b.Length < length) b.Append(chunk);
            yield return ($"pad_{k} \"odd\"\n", b.ToString());
        }
        yield return ("note", $"generation {n}: tabs\t, quotes \", unicode ñ 漢字");
    }
}
