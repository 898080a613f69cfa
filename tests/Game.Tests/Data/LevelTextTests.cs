/*
 * Checks how LevelText.Decode turns file bytes into text and how LevelReader.ReadLevel refuses a
 * file with nothing in it. One theory runs malformed byte sequences and compares the whole
 * message; the other tests cover valid text, a byte order mark and blank input. Decoding comes
 * before JSON parsing, so its errors carry a byte offset and no JSON path.
 */
using System.Text;
using Mosswick.Game.Common;

namespace Mosswick.Game.Tests.Data;

/// <summary>Level and configuration files are UTF-8 or nothing: a bad byte anywhere is refused with where it is.</summary>
public sealed class LevelTextTests
{
    /// <summary>
    /// Offsets count bytes from zero and point at the first byte of the bad sequence: { "wi takes
    /// bytes 0 to 4, so the 0xFF after it is at 5.
    /// </summary>
    public static TheoryData<string, byte[], int, string> BadBytes => new()
    {
        { "in a member name", [.. "{ \"wi"u8, 0xFF, .. "dth\": 3 }"u8], 5, "FF" },
        { "in a text value", [.. "{ \"a\": \"B"u8, 0xC3, 0x28, .. "\" }"u8], 9, "C3" },
        { "a lone continuation byte", [.. "{ "u8, 0x80, .. " }"u8], 2, "80" },
        { "an overlong slash", [.. "{ \"a"u8, 0xC0, 0xAF, .. "\": 1 }"u8], 4, "C0" },
        { "an encoded surrogate", [.. "{ \"a"u8, 0xED, 0xA0, 0x80, .. "\": 1 }"u8], 4, "ED" },
        { "past U+10FFFF", [.. "{ \"a"u8, 0xF4, 0x90, 0x80, 0x80, .. "\": 1 }"u8], 4, "F4" },
        { "cut short at the end", [.. "{ \"a\": 1 }"u8, 0xE2, 0x82], 10, "E2" },
        { "Latin-1 text", Encoding.Latin1.GetBytes("{ \"name\": \"café\" }"), 14, "E9" },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void A_byte_that_is_not_utf8_is_refused_with_its_offset_and_value(string where, byte[] bytes, int offset, string found)
    {
        var e = Assert.Throws<LevelDataException>(() => LevelText.Decode("Levels/7", bytes));
        Assert.Equal($"Levels/7: is not UTF-8 text: byte 0x{found} at byte offset {offset}", e.Message);
        Assert.True(e.JsonPath == null, where);
    }

    [Fact]
    public void Good_text_and_a_byte_order_mark_read_as_they_are()
    {
        Assert.Equal("{ \"t\": \"ñ 漢字 🦆\" }", LevelText.Decode("c", "{ \"t\": \"ñ 漢字 🦆\" }"u8));
        // The three mark bytes are dropped, so just the two braces remain.
        Assert.Equal("{}", LevelText.Decode("c", [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" \n\t ")]
    public void An_empty_file_is_said_in_our_words(string text)
    {
        var e = Assert.Throws<LevelDataException>(() => LevelReader.ReadLevel("Levels/7", text));
        Assert.Equal("Levels/7: the file is empty; it must hold one JSON object at $", e.Message);
    }
}
