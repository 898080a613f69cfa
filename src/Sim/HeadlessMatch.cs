using Mosswick.Engine;
using Mosswick.Game;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Scenes;

namespace Mosswick.Sim;

/// <summary>
/// One match scene on the headless host, built by the game's own boot and match builder, with an
/// empty in-memory store. Taps go through the real input path: press, frames, release. The tools
/// play the match model (<see cref="Mosswick.Game.Model.MatchRun"/>); this one is the scene to
/// hold the model's play against.
/// </summary>
public sealed class HeadlessMatch
{
    /// <summary>Game seconds a tap may take to settle before the board is printed as it stands.</summary>
    public const float SettleSeconds = 120f;
    // Portrait like the desktop window, at the canvas reference size.
    public const int ScreenWidth = 1080, ScreenHeight = 1920;

    private HeadlessMatch(HeadlessHost host, SceneBoardAdapter board)
    {
        Host = host;
        Board = board;
    }

    public HeadlessHost Host { get; }
    public SceneBoardAdapter Board { get; }

    /// <summary>Installs the game, builds the match for <paramref name="level"/> and runs until it is laid out and still.</summary>
    /// <param name="fast">Event steps and no draw list: the same match in a fraction of the frames (the bot's runs).</param>
    public static HeadlessMatch Start(Level level, GameConfiguration config, int seed, Action<string>? warn = null, bool fast = false)
    {
        var host = new HeadlessHost(seed, ScreenWidth, ScreenHeight, new MemorySettingsStore()) { EventStepping = fast, RecordDrawList = !fast };
        var loop = host.Loop;
        loop.MakeCurrent();
        GameBoot.Install(loop, new GameBootOptions { Level = level.id });
        // The simulator plays offline: its backend client is made switched off, so the match finds
        // it and nothing is sent (its queue pump would also poll every frame for nothing).
        Network.NetworkAPI.CreateOffline();
        // The match of this file, not of "Levels/<id>"; no sound clips, nothing listens headless.
        MatchSceneBuilder.Register(loop, new MatchSceneOptions { Level = level, Config = config, Sounds = false });
        loop.Scenes.LoadNow(GameScene.SceneName);

        var scene = loop.FindObjectOfType<GameScene>()
                    ?? throw new InvalidOperationException("the match builder made no GameScene");
        var board = new SceneBoardAdapter(scene, loop.Tweens);
        // Start runs on the first frame; the board is laid out there.
        host.Frame();
        if (!host.RunUntil(() => board.IsSettled, SettleSeconds))
            warn?.Invoke($"mosswick-sim: the board did not settle within {SettleSeconds} s after set-up");
        return new HeadlessMatch(host, board);
    }

    /// <summary>A press on the cell's centre, seen by the match's next frame, then frames until the board is still.</summary>
    public bool Tap(int x, int y)
    {
        Click(x, y);
        return Host.RunUntil(() => Board.IsSettled, SettleSeconds);
    }

    /// <summary>The press and release alone, each seen by one frame; the board is left moving.</summary>
    public void Click(int x, int y)
    {
        if (!Board.Contains(x, y)) throw new ArgumentOutOfRangeException(nameof(x), $"tap {x},{y} is off the board");
        var point = Board.CellScreenPoint(x, y);
        Host.Press(point);
        Host.Frame();
        Host.Release(point);
        Host.Frame();
    }
}
