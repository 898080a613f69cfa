using Mosswick.Engine;
using Mosswick.Game;
using Mosswick.Game.Model;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;

// Plays level 1 headless with the scripted player on a real store in the given folder. The frame
// the win is decided prints "decided ..." once that frame has ended (and saved); in "gap" mode it
// then waits to be killed, in "end" mode it plays on until the win popup is open and has saved.
if (args.Length != 2 || args[1] is not ("gap" or "end"))
{
    Console.Error.WriteLine("usage: WinCrashChild <store folder> gap|end");
    return 2;
}

var store = new JsonFileSettingsStore(Path.Combine(args[0], DataFolder.StoreFileName), new SystemClock());
var host = new HeadlessHost(1, 540, 960, store);
var first = GameBoot.Install(host.Loop, new GameBootOptions { Level = 1, Offline = true });
host.Loop.ComponentFailed = e => Console.Error.WriteLine("error: " + e);
host.Loop.Scenes.LoadNow(first);
var player = BenchmarkPlayers.ForMatch(host.Loop, replayWhenStuck: false);
var decided = false;
var popupFrames = 0;
// Twenty minutes of game time at most: far more than level 1 takes.
for (var frame = 1; frame <= 60 * 60 * 20; frame++)
{
    player.BeforeFrame(frame);
    host.Frame();
    var scene = host.Loop.FindObjectOfType<GameScene>();
    if (scene == null) continue;
    if (!decided && scene.State is MatchState.Awarding or MatchState.Won)
    {
        decided = true;
        Console.Out.WriteLine($"decided {scene.State} score {scene.gameState.score} coins {EndOfMatchFlow.WinReward(scene)}");
        Console.Out.Flush();
        if (args[1] == "gap")
        {
            Console.In.ReadLine(); // until the test kills us
            return 0;
        }
    }
    if (scene.State == MatchState.OutOfLimit)
    {
        Console.Out.WriteLine("lost");
        return 1;
    }
    if (decided && host.Loop.FindObjectOfType<WinPopup>() != null && ++popupFrames == 3)
    {
        Console.Out.WriteLine($"popup score {scene.gameState.score}");
        Console.Out.Flush();
        return 0;
    }
}
Console.Out.WriteLine("no end");
return 1;
