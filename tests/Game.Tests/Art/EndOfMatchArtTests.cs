using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Content;
using Mosswick.Game.Model;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Tests.ArtWork;

/// <summary>
/// From a match's end to the map, every sprite asked for was painted ahead: the match's own, or
/// those painted while it plays. A popup or map that starts using new art fails here until the
/// list names it.
/// </summary>
public sealed class EndOfMatchArtTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(30)]
    public void The_end_of_a_match_and_the_map_ask_only_for_sprites_painted_ahead(int level)
    {
        var host = new HeadlessHost(1, 540, 960, new MemorySettingsStore());
        host.Loop.Scenes.LoadNow(GameBoot.Install(host.Loop, new GameBootOptions { Level = level, Offline = true }));
        var player = BenchmarkPlayers.ForMatch(host.Loop, replayWhenStuck: false, leaveAtEnd: true);
        var asked = new HashSet<string>();
        var frame = 0;
        bool Step()
        {
            player.BeforeFrame(++frame);
            host.Frame();
            return frame < 20_000;
        }
        while (Step() && host.Loop.FindObjectOfType<GameScene>() is not { State: MatchState.Won or MatchState.OutOfLimit }) { }
        using (ArtLibrary.RecordRequests(asked))
        {
            while (Step() && host.Loop.FindObjectOfType<LevelScene>() == null) { }
            for (var i = 0; i < 300; i++) Step();
        }
        Assert.NotNull(host.Loop.FindObjectOfType<LevelScene>());
        Assert.Empty(asked.Except(GameContent.MatchArt).Except(GameContent.EndOfMatchArt).Order());
    }
}
