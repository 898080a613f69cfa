using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Screen;
using Mosswick.Game.UI;
using static Mosswick.Game.Tests.Core.FrameworkTestKit;

namespace Mosswick.Game.Tests.Screen;

/// <summary>
/// Every repeating decoration holds still once the player has been away 20 s, so the window has
/// nothing to paint, and goes on from where it stopped at the next input.
/// </summary>
public sealed class StillDecorationTests
{
    // Each decoration on an object of its own, and what of that object it moves.
    public static TheoryData<string> Decorations => new() { "bobbing", "breathing", "shine", "rotator", "avatar", "hint pulse" };

    /// <summary>A decoration of the kind on an object of its own; the answer reads what of it moves.</summary>
    internal static Func<string> Build(string kind)
    {
        var obj = UiKit.Node(kind, null, new Vector2(100, 100), new Vector2(0, 200));
        switch (kind)
        {
            case "bobbing": obj.AddComponent<Bobbing>(); break;
            case "breathing": { var b = obj.AddComponent<Bobbing>(); b.moveAmount = 0; b.scaleAmount = 0.05f; break; }
            case "shine": obj.AddComponent<MapShinePulse>(); break;
            case "rotator": obj.AddComponent<AxisRotator>().Axis = new Vector3(0, 0, 90); break;
            case "avatar": { var a = obj.AddComponent<LevelAvatar>(); a.floatAmplitude = 0.5f; a.StartFloatingAnimation(); break; }
            case "hint pulse": obj.AddComponent<TileMotion>().Play(TileMotion.Mode.Pulse); break;
        }
        return () => $"{obj.RectTransform!.anchoredPosition} {obj.Position} {obj.LocalScale} {obj.LocalRotation}";
    }

    [Theory]
    [MemberData(nameof(Decorations))]
    public void A_decoration_holds_still_while_the_player_is_away_and_resumes_on_input(string kind)
    {
        var host = NewHost();
        var state = Build(kind);
        host.Frames(2);
        var early = state();
        host.RunSeconds(1.3f);
        Assert.NotEqual(early, state());

        host.RunSeconds(19f);
        Assert.True(host.Loop.Stillness.Still);
        var held = state();
        host.RunSeconds(5f);
        Assert.Equal(held, state());

        host.Loop.Input.SetPointer(new Vector2(5, 5));
        host.Frames(20);
        Assert.False(host.Loop.Stillness.Still);
        Assert.NotEqual(held, state());
    }

    [Fact]
    public void Bobbing_resumes_where_it_stopped_without_a_jump()
    {
        var host = NewHost();
        var obj = UiKit.Node("Cube", null, new Vector2(100, 100));
        var bob = obj.AddComponent<Bobbing>();
        bob.moveAmount = 14f;
        host.RunSeconds(21f);
        var held = obj.RectTransform!.anchoredPosition.Y;
        host.RunSeconds(7.3f);

        host.Loop.Input.SetPointer(new Vector2(5, 5));
        host.Frame();
        // One frame of motion at 1.6 rad/s moves at most 14 × 1.6 / 60 pixels.
        Assert.InRange(Math.Abs(obj.RectTransform.anchoredPosition.Y - held), 0f, 14f * 1.6f / 60f + 1e-3f);
    }
}
