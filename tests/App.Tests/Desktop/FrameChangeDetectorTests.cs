/*
 * Checks the detector that tells whether a frame's draw commands and clear colour differ from the
 * remembered ones. The tests store a picture with Remember, build it again with or without one
 * change, and ask Differs. They cover both mistakes, calling an equal frame changed and missing a
 * visible change, and also that the comparison allocates nothing once its storage has grown.
 */
using System.Numerics;
using Mosswick.Engine;
using Mosswick.Engine.Raylib;

namespace Mosswick.App.Tests.Desktop;

/// <summary>
/// xUnit does not run classes of one collection at the same time, so this class takes turns with
/// the others that carry the name.
/// </summary>
[Collection(AllocationMeasurement.Name)]
public class FrameChangeDetectorTests
{
    private static readonly Sprite Cube = new("cube", 2, 2, new byte[16]);
    /// <summary>
    /// Same size and same bytes as Cube, so the "sprite" case must be noticed by something other
    /// than dimensions or pixels.
    /// </summary>
    private static readonly Sprite Other = new("other", 2, 2, new byte[16]);

    /// <summary>
    /// Builds a new array on each call, so a test can alter its frame without touching the one it
    /// passed to Remember.
    /// </summary>
    private static DrawCommand[] Frame() =>
    [
        new() { Kind = DrawKind.Sprite, Sprite = Cube, Position = new Vector2(10, 20), Size = new Vector2(64, 64), Tint = Color.White },
        new() { Kind = DrawKind.Text, Text = "Moves 12", Position = new Vector2(5, 5), FontSize = 32, Outline = 2, OutlineColor = Color.Black, Tint = Color.White },
    ];

    /// <summary>
    /// Each name needs a case in the switch below; without one the frame stays unchanged and the
    /// test fails, showing the name.
    /// </summary>
    public static TheoryData<string> Changes => new() { "moved", "tint", "sprite", "text", "outline", "rotation", "count", "clear" };

    [Fact]
    public void The_same_picture_built_again_is_unchanged_and_the_first_frame_always_differs()
    {
        var d = new FrameChangeDetector();
        Assert.True(d.Differs(Frame(), Color.Black));
        d.Remember(Frame(), Color.Black);
        // Equal text in a new string is the same picture.
        var again = Frame();
        // Equal literals share one string object, so without this copy a comparison by reference
        // would pass too.
        again[1].Text = new string("Moves 12".ToCharArray());
        Assert.False(d.Differs(again, Color.Black));
        d.Invalidate();
        Assert.True(d.Differs(again, Color.Black));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_that_shows_on_screen_counts(string change)
    {
        var d = new FrameChangeDetector();
        d.Remember(Frame(), Color.Black);
        var f = Frame();
        var clear = Color.Black;
        switch (change)
        {
            case "moved": f[0].Position.X += 0.5f; break;
            case "tint": f[0].Tint = new Color(1, 1, 1, 0.9f); break;
            case "sprite": f[0].Sprite = Other; break;
            case "text": f[1].Text = "Moves 11"; break;
            case "outline": f[1].Outline = 3; break;
            case "rotation": f[0].Rotation = 1; break;
            // The one command left equals the remembered one, so only the length gives the change
            // away.
            case "count": f = f[..1]; break;
            case "clear": clear = Color.White; break;
        }
        Assert.True(d.Differs(f, clear), change);
    }

    [Fact]
    public void Comparing_and_remembering_a_grown_list_allocates_nothing_once_grown()
    {
        var d = new FrameChangeDetector();
        var big = new DrawCommand[600];
        for (var i = 0; i < big.Length; i++) big[i] = Frame()[i % 2];
        // Grows the detector's storage to 600 commands before the counter is read; growth inside
        // the loop would count as allocation.
        d.Remember(big, Color.Black);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            d.Differs(big, Color.Black);
            d.Remember(big, Color.Black);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
