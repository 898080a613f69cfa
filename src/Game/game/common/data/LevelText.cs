using System.Globalization;
using System.Text;

namespace Mosswick.Game.Common;

/// <summary>
/// Turns the bytes of a level or configuration file into text, refusing any byte that is not
/// UTF-8: decoded leniently, a bad byte inside a member name would turn it into another (unknown,
/// so silently ignored) member.
/// </summary>
public static class LevelText
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text of <paramref name="bytes"/>; a byte-order mark is dropped.</summary>
    public static string Decode(string resourceName, ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        var offset = FirstInvalidByte(bytes);
        if (offset >= 0)
        {
            var found = bytes[offset].ToString("X2", CultureInfo.InvariantCulture);
            throw new LevelDataException(resourceName, $"is not UTF-8 text: byte 0x{found} at byte offset {offset.ToString(CultureInfo.InvariantCulture)}", null);
        }
        return Strict.GetString(bytes);
    }

    /// <summary>The offset of the first byte that does not start a valid UTF-8 sequence, or -1.</summary>
    public static int FirstInvalidByte(ReadOnlySpan<byte> bytes)
    {
        var i = 0;
        while (i < bytes.Length)
        {
            // A broken or cut sequence is reported at its first byte: a Latin-1 "é" shows as 0xE9.
            if (System.Text.Rune.DecodeFromUtf8(bytes[i..], out _, out var consumed) != System.Buffers.OperationStatus.Done) return i;
            i += consumed;
        }
        return -1;
    }
}
