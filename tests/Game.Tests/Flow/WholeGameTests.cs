using Xunit.Abstractions;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Tests.Flow;

/// <summary>
/// The whole game from its first scene, played as a player would: clicks on buttons and taps on
/// the board only. It looks for crashes, stuck states and progress that goes wrong between rounds.
/// </summary>
public sealed class WholeGameTests(ITestOutputHelper output) : IDisposable
{
    private readonly InstalledGameScope _installed = new();

    public void Dispose() => _installed.Dispose();

    [Theory]
    [InlineData(11)]
    [InlineData(29)]
    [InlineData(54)]
    public void Levels_one_to_ten_through_the_real_scenes(int seed)
    {
        var run = new GameRun(seed);
        run.PlayUntilNextLevel(11, 11, maxGameSeconds: 3600f);
        Assert.True(run.Continues >= 1 && run.GiveUps >= 1 && run.Replays >= 1, run.Summary());
        run.AssertClean();
        output.WriteLine(run.Summary());
    }

    private sealed class GameRun
    {
        private readonly HeadlessHost _host;
        private readonly Random _choices;
        private readonly List<string> _failures = new();
        private readonly List<string> _trace = new();
        private readonly HashSet<AnimatedButton> _hooked = new();
        private readonly Dictionary<AnimatedButton, int> _fired = new();
        private readonly int _maxLives;

        private GameScene? _seenMatch;
        private bool _matchDecided;
        private bool _playBadly;
        private int _matches;
        private int _lastStep;
        private int _lastNextLevel;
        private int _livesAtMatchStart;
        private bool _gaveUp;
        private int _outOfMoves;
        private float _lastAction;

        public int Wins { get; private set; }
        public int Continues { get; private set; }
        public int GiveUps { get; private set; }
        public int Replays { get; private set; }
        public int LateCoinRuns { get; private set; }
        public int LifeWaits { get; private set; }
        public List<int> StepsSeen { get; } = new();

        public GameRun(int seed)
        {
            _host = new HeadlessHost(seed, 540, 960, new MemorySettingsStore(), step: 1f / 30f);
            _choices = new Random(seed);
            var first = GameBoot.Install(_host.Loop, new GameBootOptions());
            _host.Loop.ComponentFailed = e => _failures.Add(e.ToString());
            _host.Loop.Scenes.LoadNow(first);
            _host.Frame();
            _maxLives = 5;
        }

        private float Now => (float)_host.Loop.Time.time;

        private void Trace(string line)
        {
            _trace.Add($"{Now,7:0.0}s {line}");
            _lastAction = Now;
        }

        private string Where()
        {
            var scene = BaseScene.Current;
            var popups = scene == null ? "" : string.Join(",", scene.currentPopups.Select(p => p.Name));
            var match = _host.Loop.FindObjectOfType<GameScene>();
            return $"scene {_host.Loop.Scenes.ActiveScene}, popups [{popups}], match {match?.State} settled {match?.IsSettled}, " +
                   $"next_level {StoredKeys.NextLevel.Get()}, step_new {StoredKeys.StepNew.Get()}, lives {StoredKeys.NumLives.Get()}, coins {StoredKeys.NumCoins.Get()}\n" +
                   string.Join("\n", _trace.TakeLast(25));
        }

        public string Summary() =>
            $"wins {Wins}, replays {Replays}, continues {Continues}, give-ups {GiveUps}, late-coin runs {LateCoinRuns}, waits for lives {LifeWaits}, steps {string.Join(">", StepsSeen)}, " +
            $"{Now:0} game seconds\n" + string.Join("\n", _trace);

        public void AssertClean()
        {
            Assert.True(_failures.Count == 0, string.Join("\n---\n", _failures) + "\n" + Where());
            Assert.True(Wins >= 10, $"wins {Wins}");
        }

        public void PlayUntilNextLevel(int target, int finalStep, float maxGameSeconds)
        {
            while (StoredKeys.EffectiveNextLevel < target || StoredKeys.StepNew.Get() != finalStep || _host.Loop.Scenes.ActiveScene != SceneNames.Level || StoredKeys.LateCoins.Get() > 0)
            {
                Assert.True(Now < maxGameSeconds, "ran out of game time\n" + Where());
                Assert.True(Now - _lastAction < 40f, "nothing could be done for 40 game seconds: stuck\n" + Where());
                Assert.True(_failures.Count == 0, string.Join("\n---\n", _failures) + "\n" + Where());
                Step();
                CheckInvariants();
            }
            // The story is told in order, one step after the other (checked as it moves), up to the final map.
            var order = StoryContent.Chain.Select(s => s switch { StoryContent.Story st => st.Id, StoryContent.Map m => m.Id, _ => 0 }).ToList();
            Assert.Equal(order.Take(order.IndexOf(finalStep) + 1), StepsSeen);
            for (var level = 1; level < target; level++)
                Assert.InRange(StoredKeys.LevelStars(level).Get(), 1, 3);
        }

        private void CheckInvariants()
        {
            var coins = StoredKeys.NumCoins.Get();
            var lives = StoredKeys.NumLives.Get();
            Assert.True(coins >= 0, "coins below zero\n" + Where());
            Assert.True(lives >= 0 && lives <= _maxLives, "lives out of range\n" + Where());
            var next = StoredKeys.NextLevel.Get();
            Assert.True(next >= _lastNextLevel, $"next_level fell from {_lastNextLevel}\n" + Where());
            _lastNextLevel = next;
            var step = StoredKeys.StepNew.Get();
            if (step != _lastStep)
            {
                var order = StoryContent.Chain.Select(s => s switch { StoryContent.Story st => st.Id, StoryContent.Map m => m.Id, _ => 0 }).ToList();
                Assert.True(_lastStep == 0 || order.IndexOf(step) == order.IndexOf(_lastStep) + 1, $"step_new went from {_lastStep} to {step}\n" + Where());
                _lastStep = step;
                StepsSeen.Add(step);
                Trace($"story step {step}");
            }
        }

        private void Step()
        {
            switch (_host.Loop.Scenes.ActiveScene)
            {
                case SceneNames.Home: OnHome(); break;
                case SceneNames.Level: OnMap(); break;
                case SceneNames.Game: OnMatch(); break;
                default: _host.Frame(); break;
            }
        }

        /// <summary>Clicks a button the way a player does; true when its handlers ran.</summary>
        private bool Press(SceneObject? obj, string what)
        {
            var button = obj?.GetComponent<AnimatedButton>();
            if (obj == null || button == null || !obj.ActiveInHierarchy) { _host.Frame(); return false; }
            if (_hooked.Add(button)) button.onClick.AddListener(() => _fired[button] = _fired.GetValueOrDefault(button) + 1);
            var before = _fired.GetValueOrDefault(button);
            _host.Click(obj);
            // The button fires a tenth of a second after the click.
            for (var i = 0; i < 6 && _fired.GetValueOrDefault(button) == before; i++) _host.Frame();
            if (_fired.GetValueOrDefault(button) == before) return false;
            Trace("pressed " + what);
            // Let the popup or curtain it started get going before looking again.
            _host.RunSeconds(0.7f);
            return true;
        }

        private T? Popup<T>() where T : Popup
        {
            var scene = BaseScene.Current;
            if (scene == null) return null;
            foreach (var obj in scene.currentPopups)
                if (SceneObject.Exists(obj) && obj.GetComponent<T>() is { } p) return p;
            return null;
        }

        private void OnHome()
        {
            var home = _host.Loop.Find("HomeScene");
            Press(home == null ? null : _host.Loop.Find("PlayButton"), "home Play");
        }

        private void OnMap()
        {
            var map = _host.Loop.FindObjectOfType<LevelScene>();
            if (map == null) { _host.Frame(); return; }
            _seenMatch = null;

            if (StoredKeys.LateCoins.Get() > 0)
            {
                var late = StoredKeys.LateCoins.Get();
                var coins = StoredKeys.NumCoins.Get();
                Assert.True(_host.RunUntil(() => StoredKeys.LateCoins.Get() == 0, 5f), "the late coins never came in\n" + Where());
                Assert.Equal(coins + late, StoredKeys.NumCoins.Get());
                Assert.NotEmpty(map.flyingCoins);
                LateCoinRuns++;
                Trace($"late coins {late} credited, coins {StoredKeys.NumCoins.Get()}");
                return;
            }
            if (_gaveUp)
            {
                Assert.True(StoredKeys.NumLives.Get() == _livesAtMatchStart - 1, $"giving up cost {_livesAtMatchStart - StoredKeys.NumLives.Get()} lives\n" + Where());
                _gaveUp = false;
            }

            if (Popup<StartGamePopup>() is { } start)
            {
                Assert.Equal(StoredKeys.EffectiveNextLevel, start.numLevel);
                _livesAtMatchStart = StoredKeys.NumLives.Get();
                Press(start.SceneObject.FindDescendant("PlayButton"), $"start popup Play (level {start.numLevel})");
                return;
            }
            if (Popup<BuyLivesPopup>() is { } buy)
            {
                Press(buy.SceneObject.FindDescendant("RefillButton"), "refill lives");
                if (StoredKeys.NumLives.Get() == 0)
                {
                    // Out of lives and coins: like a player, come back when the lives have refilled.
                    Assert.True(++LifeWaits <= 10, "out of lives and coins ten times\n" + Where());
                    _host.Clock.Advance(TimeSpan.FromSeconds(GameData.LoadConfiguration().timeToNextLife * (_maxLives + 1)));
                    Trace("waited for the lives to refill");
                }
                Press(buy.SceneObject.FindDescendant("CloseButton"), "close buy lives");
                return;
            }
            if (Popup<AlertPopup>() is { } alert)
                Assert.Fail($"the map shows an alert: {alert.bodyText?.text}\n" + Where());
            if (BaseScene.Current?.currentPopups.Count > 0) { _host.Frame(); return; }

            var caption = map.NextButtonCaption();
            var stepBefore = StoredKeys.StepNew.Get();
            if (map.nextButton != null && Press(map.nextButton.SceneObject, $"map button \"{caption}\"") && caption == "Next")
                Assert.True(StoredKeys.StepNew.Get() != stepBefore, "\"Next\" did not move the story on\n" + Where());
        }

        private void OnMatch()
        {
            var scene = _host.Loop.FindObjectOfType<GameScene>();
            if (scene == null) { _host.Frame(); return; }
            if (scene != _seenMatch)
            {
                _seenMatch = scene;
                _matchDecided = false;
                _matches++;
                // Some matches are played carelessly so the out-of-moves popup comes up.
                _playBadly = _matches is 2 or 3 || _matches % 5 == 0;
                Trace($"match of level {scene.level.id} ({(_playBadly ? "careless" : "greedy")})");
            }

            if (Popup<WinPopup>() is { } win)
            {
                if (!_matchDecided)
                {
                    _matchDecided = true;
                    Wins++;
                    var id = scene.level.id;
                    Assert.True(StoredKeys.EffectiveNextLevel >= id + 1, $"won level {id}, next_level {StoredKeys.NextLevel.Get()}\n" + Where());
                    Assert.InRange(StoredKeys.LevelStars(id).Get(), 1, 3);
                    Assert.True(StoredKeys.LateCoins.Get() >= EndOfMatchFlow.WinCoins, "the win put no coins aside\n" + Where());
                    Trace($"won level {id}, stars {StoredKeys.LevelStars(id).Get()}");
                }
                // Replay one early level once, and now and then a later one.
                if ((Replays == 0 && scene.level.id == 2) || (_choices.Next(6) == 0 && scene.level.id < 10))
                {
                    if (Press(win.SceneObject.FindDescendant("ReplayButton"), "win Replay")) { Replays++; _seenMatch = null; }
                }
                else Press(win.SceneObject.FindDescendant("MapButton"), "win Map");
                return;
            }
            if (Popup<LosePopup>() is { } lose)
            {
                Press(lose.SceneObject.FindDescendant("MapButton"), "lose Map");
                return;
            }
            if (Popup<NoMovesOrTimePopup>() is { } noMoves)
            {
                var price = scene.gameConfig.GetPriceByStage(noMoves.stage);
                var coins = StoredKeys.NumCoins.Get();
                // Buy and give up by turns; a bought continue is spent first.
                if (coins >= price && (_outOfMoves++ % 2 == 0))
                {
                    var moves = scene.currentLimit;
                    if (Press(noMoves.SceneObject.FindDescendant("PlayButton"), $"buy moves for {price}"))
                    {
                        Continues++;
                        Assert.Equal(coins - price, StoredKeys.NumCoins.Get());
                        Assert.True(scene.currentLimit > moves, "the bought moves were not given\n" + Where());
                        _playBadly = false;
                    }
                }
                else if (Press(noMoves.SceneObject.FindDescendant("ExitButton"), "give up"))
                {
                    GiveUps++;
                    _gaveUp = true;
                }
                return;
            }
            if (scene.State == MatchState.Playing && scene.IsSettled && scene.currentPopups.Count == 0)
            {
                var cell = BoardChooser.Choose(scene, _playBadly, _choices);
                if (cell is { } c)
                {
                    var point = scene.CellScreenPoint(c % scene.level.width, c / scene.level.width);
                    _host.Press(point);
                    _host.Frame();
                    _host.Release(point);
                    _lastAction = Now;
                }
            }
            _host.Frame();
        }
    }

    /// <summary>What a player would tap: a booster, else a group (the biggest, or any when careless).</summary>
    private static class BoardChooser
    {
        public static int? Choose(GameScene scene, bool careless, Random random)
        {
            int w = scene.level.width, h = scene.level.height, n = w * h;
            TileEntity? At(int i) => scene.tileEntities[i]?.GetComponent<TileEntity>();
            bool Iced(int i) => scene.blockers[i] != null;

            if (!careless)
            {
                for (var i = n - 1; i >= 0; i--)
                    if (At(i) is Booster && !Iced(i)) return i;
            }

            var groups = Levels.BoardGroups.Of(scene).Where(g => g.Any(c => !Iced(c))).ToList();
            if (groups.Count == 0) return null;
            var pick = careless ? groups[random.Next(groups.Count)] : groups.MaxBy(g => g.Count + (Wanted(scene, g[0]) ? 4 + g.Count : 0))!;
            return pick.Where(c => !Iced(c)).MaxBy(c => c / w);
        }

        private static bool Wanted(GameScene scene, int cell) =>
            scene.tileEntities[cell]?.GetComponent<TileEntity>() is Block b && scene.level.goals.Any(g =>
                g is CollectBlockGoal c && c.blockType == b.type && scene.gameState.collectedBlocks[b.type] < c.amount);
    }
}
