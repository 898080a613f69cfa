using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Content;

namespace Mosswick.Game.Tests.ArtWork;

/// <summary>
/// The sprites painted ahead while the window opens are the ones the first scene asks for, so
/// the first frame waits for no paint of its own. A scene that starts using new art fails here
/// until the list names it.
/// </summary>
public sealed class WarmUpArtTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(3)]
    [InlineData(25)]
    [InlineData(30)]
    public void The_first_scene_asks_only_for_sprites_painted_ahead(int? level)
    {
        var asked = new HashSet<string>();
        var options = new GameBootOptions { Level = level };
        using (ArtLibrary.RecordRequests(asked))
        {
            var host = new HeadlessHost(3, 1080, 1920, new MemorySettingsStore());
            host.Loop.Scenes.LoadNow(GameBoot.Install(host.Loop, options));
            host.Frames(3);
        }
        Assert.NotEmpty(asked);
        var ahead = level == null ? GameContent.HomeArt : GameContent.MatchArt;
        Assert.Empty(asked.Except(ahead).Order());
    }

    [Fact]
    public async Task Painting_ahead_gives_the_same_sprite_a_later_request_gets()
    {
        await ArtLibrary.PaintAhead([ArtNames.IconLock, ArtNames.IconLock, "no_such_sprite"]);
        var first = ArtLibrary.Get(ArtNames.IconLock);
        Assert.Same(first, ArtLibrary.Get(ArtNames.IconLock));
    }
}
