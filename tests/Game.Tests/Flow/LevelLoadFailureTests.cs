/*
 * Boots the game on a level whose only tile has an unreadable type, and checks that the load error
 * reaches the alert, that the stored data stays as it was, and that both the button and Esc lead
 * to the map.
 */
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game;
using Mosswick.Game.Common;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Tests.Flow;

public sealed class LevelLoadFailureTests
{
    [Theory]
    [InlineData("Block9", "unknown BlockType \"Block9\"", false)]
    [InlineData("Block\\ud800", "string \"Block\\ud800\" is not valid text", false)]
    [InlineData("Block9", "unknown BlockType \"Block9\"", true)]
    public void A_broken_level_shows_its_error_line_and_leads_back_to_the_map_without_touching_the_store(string type, string problem, bool byEscape)
    {
        var store = new MemorySettingsStore();
        var host = new HeadlessHost(3, 1080, 1920, store);
        Mosswick.Engine.EngineLoop.Current!.Services.Set(new ResourceTexts(path => path == "Levels/4"
            ? $$"""{ "id": 4, "width": 1, "height": 1, "tiles": [ { "$type": "Mosswick.Game.Common.BlockTile", "type": "{{type}}" } ] }"""
            : GameData.ReadPackagedFile(path)));
        var first = GameBoot.Install(host.Loop, new GameBootOptions { Level = 4 });
        host.Loop.Scenes.LoadNow(first);
        // ToList reads the values now; a lazy query would read them after the failure and compare
        // the store with itself.
        var before = store.Keys.OrderBy(k => k).Select(k => (k, store.GetInt(k), store.GetString(k))).ToList();

        host.RunSeconds(0.5f);
        var scene = host.Loop.FindObjectOfType<GameScene>()!;
        Assert.NotNull(scene.LoadFailure);
        Assert.Contains(problem, scene.LoadFailure);
        // The message also has to name the place in the JSON.
        Assert.Contains("$.tiles[0].type", scene.LoadFailure);
        var alert = host.Loop.FindObjectOfType<AlertPopup>()!;
        Assert.Equal(scene.LoadFailure, alert.bodyText!.text);
        Assert.Equal(before, store.Keys.OrderBy(k => k).Select(k => (k, store.GetInt(k), store.GetString(k))).ToList());

        if (byEscape) host.Loop.Input.PressKey(Mosswick.Engine.Key.Escape);
        else alert.OnButtonPressed();
        Assert.True(host.RunUntil(() => host.Loop.Scenes.ActiveScene == "LevelScene", 5f));
    }
}
