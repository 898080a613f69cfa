/*
 * Plays one level several times in a headless game while the text served for its file changes
 * between matches. Each match must use the current text; a changed text brings a notice that goes
 * away by itself, and a text that cannot be read ends up in the scene's LoadFailure.
 */
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Editor;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Tests.Editor;

/// <summary>A game started in a level reads the level's file again at each match and says when it changed.</summary>
public class LevelFileWatchTests
{
    [Fact]
    public void The_next_match_plays_the_changed_file_with_a_notice_and_a_broken_file_shows_its_error()
    {
        var host = new HeadlessHost(2, 1080, 1920, new MemorySettingsStore());
        var level16 = GameData.ReadPackagedFile("Levels/16")!;
        var text = level16;
        // The lambda captures the variable, so assigning text later changes what the next read
        // gets without touching a disk.
        Mosswick.Engine.EngineLoop.Current!.Services.Set(new ResourceTexts(path => path == "Levels/16" ? text : GameData.ReadPackagedFile(path)));
        var first = GameBoot.Install(host.Loop, new GameBootOptions { Level = 16, Offline = true });
        LevelFileWatch.Install(host.Loop);

        // Loading the scene again starts a new match, and the half second lets it load before it
        // is looked up.
        GameScene Match()
        {
            host.Loop.Scenes.LoadNow(first);
            host.RunSeconds(0.5f);
            return host.Loop.FindObjectOfType<GameScene>()!;
        }
        bool Notice() => host.Loop.FindObjectsOfType<Text>().Any(t => t.text == "Levels/16 changed on disk: reloaded");

        Assert.Equal(30, Match().level.limit);
        Assert.False(Notice());
        Assert.Equal(30, Match().level.limit);
        Assert.False(Notice()); // the same file again says nothing

        text = level16.Replace("\"limit\": 30", "\"limit\": 12");
        Assert.Equal(12, Match().level.limit);
        Assert.True(Notice());
        // One second past the notice's own time, so it has surely gone.
        host.RunSeconds(LevelFileWatch.NoticeSeconds + 1f);
        Assert.False(Notice());

        text = level16.Replace("\"Block1\"", "\"Block9\"");
        var broken = Match();
        Assert.Contains("unknown BlockType \"Block9\"", broken.LoadFailure);
    }
}
