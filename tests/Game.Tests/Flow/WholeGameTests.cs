/*
 * Drives the game with GameRun, a scripted player that looks at the active scene, its popups and
 * the tutorial, and answers with a click, a tap or keys. PlayUntilNextLevel and
 * ReplayFromMapButton repeat Step and CheckInvariants until the stored progress and the scene
 * reach the goal, with time limits that turn a stuck game into a failure carrying a trace. The
 * counters and sets filled on the way are what the tests assert afterwards. One seed feeds both
 * the host and the player's own choices. Game state is read through statics such as StoredKeys,
 * BaseScene.Current and TutorialController.instance, so it belongs to the run in progress.
 */
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Model;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;
using Xunit.Abstractions;

namespace Mosswick.Game.Tests.Flow;

/// <summary>
/// The whole game from its first scene, played as a player would: clicks on buttons and taps on
/// the board only. It looks for crashes, stuck states and progress that goes wrong between rounds.
/// </summary>
public sealed class WholeGameTests(ITestOutputHelper output)
{

    /// <summary>
    /// The seeds change the boards and the player's random choices, yet each case must still meet a
    /// bought continue, a give-up and a replay, or it has not covered those paths.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(29)]
    [InlineData(54)]
    public void Levels_one_to_ten_through_the_real_scenes(int seed)
    {
        var run = new GameRun(seed);
        // The two elevens differ in meaning: the first is the next level to play, so ten are won;
        // the second is the story step the run must stand on.
        run.PlayUntilNextLevel(11, 11, maxGameSeconds: 3600f);
        Assert.True(run.Continues >= 1 && run.GiveUps >= 1 && run.Replays >= 1, run.Summary());
        run.AssertClean();
        // The whole tutorial of the first ten levels was met on the way, by clicks alone.
        Assert.Equal(TutorialStep.vancouver, TutorialController.instance!.CurrentStep);
        // Superset takes the required steps first and the seen ones second, so further steps may
        // appear without failing the test.
        Assert.Superset(new HashSet<TutorialStep>
        {
            TutorialStep.bus, TutorialStep.next, TutorialStep.collectPhotos, TutorialStep.playGame, TutorialStep.collect, TutorialStep.goals,
            TutorialStep.doubleRewards, TutorialStep.rocket, TutorialStep.bomb, TutorialStep.bubble, TutorialStep.disco, TutorialStep.ice,
            TutorialStep.kansas, TutorialStep.duck, TutorialStep.visitCanada,
        }, run.TutorialSeen);
        Assert.True(run.DailyClaims >= 1, run.Summary());
        // Comes after the main run because level 2 must already be won, and its stars stored,
        // before its map button can lead to a replay.
        run.ReplayFromMapButton(2);
        run.AssertClean();
        output.WriteLine(run.Summary());
    }

    [Fact]
    public void Levels_one_to_five_and_their_tutorial_with_keys_alone()
    {
        var run = new GameRun(17, keysOnly: true);
        // A target of 6 means levels 1 to 5 are won; the story must then rest on the map that
        // holds level 6.
        run.PlayUntilNextLevel(6, StoryStepAfterLevel(5), maxGameSeconds: 2400f);
        run.AssertClean(wins: 5);
        Assert.Superset(new HashSet<TutorialStep>
        {
            TutorialStep.bus, TutorialStep.next, TutorialStep.playGame, TutorialStep.collect, TutorialStep.goals,
            TutorialStep.doubleRewards, TutorialStep.rocket,
        }, run.TutorialSeen);
        Assert.True(run.DailyClaims >= 1, run.Summary());
        // Guards the claim in the test's name: one fallback to the pointer in Press or TapCell
        // would raise this count.
        Assert.Equal(0, run.PointerInputs);
        output.WriteLine(run.Summary());
    }

    // The story step the map shows once the first N levels are won: the map step holding level N + 1.
    private static int StoryStepAfterLevel(int level)
    {
        // A map covers LevelsPerMap levels from its FirstLevel on, with the upper end excluded. If
        // a map began at 6 and held five, level 5 would ask for 6, and 6 <= 6 < 11 would select
        // it.
        foreach (var step in StoryContent.Chain)
            if (step is StoryContent.Map m && m.FirstLevel <= level + 1 && level + 1 < m.FirstLevel + StoryContent.LevelsPerMap) return m.Id;
        throw new InvalidOperationException($"no map step holds level {level + 1}");
    }

    /// <summary>
    /// Holds one playthrough: the host, what the player remembers between turns, and the tallies
    /// for the tests. The memory matters because a popup or match is usually looked at over several
    /// turns and must be counted once.
    /// </summary>
    private sealed class GameRun
    {
        private readonly HeadlessHost _host;
        private readonly Random _choices;
        private readonly List<string> _failures = new();
        private readonly List<string> _trace = new();
        /// <summary>
        /// Buttons that already carry the counting listener. Adding it again on a later press would
        /// count one firing twice.
        /// </summary>
        private readonly HashSet<AnimatedButton> _hooked = new();
        /// <summary>
        /// How often a button's handlers have run; Press compares the count before and after to
        /// learn whether its input took effect.
        /// </summary>
        private readonly Dictionary<AnimatedButton, int> _fired = new();
        private readonly int _maxLives;

        /// <summary>
        /// The match already entered in the tallies. It is cleared on the map and after a replay is
        /// chosen, so the next match found counts as new.
        /// </summary>
        private GameScene? _seenMatch;
        /// <summary>
        /// Set once the win of the current match has been counted, since the win popup can still be
        /// open on later turns.
        /// </summary>
        private bool _matchDecided;
        private bool _playBadly;
        private int _matches;
        /// <summary>
        /// Zero means no story step has been seen yet, which exempts the first one from the order
        /// check.
        /// </summary>
        private int _lastStep;
        private int _lastNextLevel;
        /// <summary>
        /// Lives noted just before Play is pressed in the start popup; the cost of giving up is
        /// measured against it back on the map.
        /// </summary>
        private int _livesAtMatchStart;
        private bool _gaveUp;
        /// <summary>
        /// Counts the out-of-moves popups the player could afford; an even count buys moves, an odd
        /// one gives up.
        /// </summary>
        private int _outOfMoves;
        /// <summary>
        /// Game time of the last traced event or board tap, from which the 40-second stuck check is
        /// measured.
        /// </summary>
        private float _lastAction;

        public int Wins { get; private set; }
        public int Continues { get; private set; }
        public int GiveUps { get; private set; }
        public int Replays { get; private set; }
        public int LateCoinRuns { get; private set; }
        public int LifeWaits { get; private set; }
        public List<int> StepsSeen { get; } = new();
        public HashSet<TutorialStep> TutorialSeen { get; } = new();
        public int DailyClaims { get; private set; }
        /// <summary>Set while a played level is replayed from its map button.</summary>
        private int? _replayLevel;

        /// <summary>Played with keys alone: Tab to a button and Enter, the arrows and Enter on the board.</summary>
        private readonly bool _keysOnly;
        /// <summary>Presses and clicks of the pointer the run made (none in a keys-only run).</summary>
        public int PointerInputs { get; private set; }

        public GameRun(int seed, bool keysOnly = false)
        {
            _keysOnly = keysOnly;
            // A frame lasts a thirtieth of a second here, so waits counted in frames translate
            // directly into game time: six frames are 0.2 seconds.
            _host = new HeadlessHost(seed, 540, 960, new MemorySettingsStore(), step: 1f / 30f);
            _choices = new Random(seed);
            var first = GameBoot.Install(_host.Loop, new GameBootOptions());
            // Set before the first scene loads, so that exceptions from its components are
            // collected too. They surface later, in the play loops or in AssertClean.
            _host.Loop.ComponentFailed = e => _failures.Add(e.ToString());
            _host.Loop.Scenes.LoadNow(first);
            _host.Frame();
            _maxLives = 5;
        }

        private float Now => (float)_host.Loop.Time.time;

        /// <summary>
        /// Writing a line also counts as activity and restarts the stuck timer.
        /// </summary>
        private void Trace(string line)
        {
            _trace.Add($"{Now,7:0.0}s {line}");
            _lastAction = Now;
        }

        /// <summary>
        /// Builds the tail of the failure messages. It must work in any state, so a missing scene
        /// or match is tolerated, and only the last 25 trace lines are kept.
        /// </summary>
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
            $"wins {Wins}, replays {Replays}, continues {Continues}, give-ups {GiveUps}, late-coin runs {LateCoinRuns}, waits for lives {LifeWaits}, daily claims {DailyClaims}, steps {string.Join(">", StepsSeen)}, " +
            $"tutorial {string.Join(">", TutorialSeen)}, " +
            $"{Now:0} game seconds\n" + string.Join("\n", _trace);

        public void AssertClean(int wins = 10)
        {
            Assert.True(_failures.Count == 0, string.Join("\n---\n", _failures) + "\n" + Where());
            Assert.True(Wins >= wins, $"wins {Wins}");
        }

        /// <summary>
        /// The frame after the key lets the game handle it before the caller looks at the focus or
        /// cursor again.
        /// </summary>
        private void Key(Key key)
        {
            _host.Loop.Input.PressKey(key);
            _host.Frame();
        }

        /// <summary>Tabs until the focus is on the element, as a keyboard player looks for a button; false when Tab never reaches it.</summary>
        private bool TabTo(SceneObject obj, string what)
        {
            var focus = _host.Loop.Focus;
            // Forty presses bound the search, so a button outside the tab order ends in false and
            // not in an endless loop.
            for (var i = 0; i < 40 && focus.Focused != obj; i++) Key(Mosswick.Engine.Key.Tab);
            if (focus.Focused == obj) return true;
            // Like a click that lands on nothing yet (a popup still opening): the next look tries again.
            Trace($"Tab did not reach {what} yet (focus on {focus.Focused?.Name ?? "nothing"})");
            return false;
        }

        /// <summary>Taps a cell: by the pointer, or with the board cursor moved there by the arrows and Enter.</summary>
        private void TapCell(GameScene match, int cell)
        {
            // Cells are numbered row by row: on a board 7 wide, cell 16 is x 2, y 2.
            int x = cell % match.level.width, y = cell / match.level.width;
            if (!_keysOnly)
            {
                PointerInputs++;
                var point = match.CellScreenPoint(x, y);
                // Press and release are parted by a frame, so the game sees the pointer go down
                // before it comes up.
                _host.Press(point);
                _host.Frame();
                _host.Release(point);
                return;
            }
            var cursor = match.SceneObject.GetComponent<Mosswick.Game.UI.BoardCursor>()!;
            // Moves one cell per key, first along x and then along y. A hidden cursor keeps the
            // loop going even on the right cell: the last branch then sends Down, and later turns
            // steer back if that moved it. Sixty keys is the limit.
            for (var i = 0; i < 60 && (cursor.x != x || cursor.y != y || !cursor.Shown); i++)
                Key(cursor.x > x ? Mosswick.Engine.Key.Left : cursor.x < x ? Mosswick.Engine.Key.Right
                    : cursor.y > y ? Mosswick.Engine.Key.Up : Mosswick.Engine.Key.Down);
            Assert.True(cursor.x == x && cursor.y == y, $"the arrows never brought the cursor to ({x}, {y})\n" + Where());
            Key(Mosswick.Engine.Key.Enter);
        }

        public void PlayUntilNextLevel(int target, int finalStep, float maxGameSeconds)
        {
            // Winning the levels is not enough: the story must have caught up, the map must be
            // showing again and the coins set aside must be paid out. Stopping earlier would leave
            // the tests reading half-finished progress.
            while (StoredKeys.EffectiveNextLevel < target || StoredKeys.StepNew.Get() != finalStep || _host.Loop.Scenes.ActiveScene != SceneNames.Level || StoredKeys.LateCoins.Get() > 0)
            {
                Assert.True(Now < maxGameSeconds, "ran out of game time\n" + Where());
                // Catches a game that still runs frames but offers nothing to press, long before
                // the overall time limit would.
                Assert.True(Now - _lastAction < 40f, "nothing could be done for 40 game seconds: stuck\n" + Where());
                Assert.True(_failures.Count == 0, string.Join("\n---\n", _failures) + "\n" + Where());
                Step();
                // Checked after each turn, not just at the end, so that a value that goes wrong
                // briefly is caught near its cause.
                CheckInvariants();
            }
            // The story is told in order, one step after the other (checked as it moves), up to the final map.
            var order = StoryContent.Chain.Select(s => s switch { StoryContent.Story st => st.Id, StoryContent.Map m => m.Id, _ => 0 }).ToList();
            // Compares the recorded steps with the start of the chain up to and including
            // finalStep, so a skipped, repeated or swapped step fails.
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
            // Replays must not set progress back, so next_level may only stay or grow.
            Assert.True(next >= _lastNextLevel, $"next_level fell from {_lastNextLevel}\n" + Where());
            _lastNextLevel = next;
            var step = StoredKeys.StepNew.Get();
            if (step != _lastStep)
            {
                var order = StoryContent.Chain.Select(s => s switch { StoryContent.Story st => st.Id, StoryContent.Map m => m.Id, _ => 0 }).ToList();
                // Compares places in the chain, not the ids: a move from id 4 to id 7 is fine if
                // the two are neighbours there. Entries that are neither story nor map become 0
                // but still hold their place.
                Assert.True(_lastStep == 0 || order.IndexOf(step) == order.IndexOf(_lastStep) + 1, $"step_new went from {_lastStep} to {step}\n" + Where());
                _lastStep = step;
                StepsSeen.Add(step);
                Trace($"story step {step}");
            }
        }

        /// <summary>
        /// One turn of the player. A scene without a handler just gets a frame, so that time moves
        /// on while it loads.
        /// </summary>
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
            // A missing or inactive button is no error, since it may be about to appear; a frame
            // passes and the caller looks again on its next turn.
            if (obj == null || button == null || !obj.ActiveInHierarchy) { _host.Frame(); return false; }
            if (_hooked.Add(button)) button.onClick.AddListener(() => _fired[button] = _fired.GetValueOrDefault(button) + 1);
            // The count is kept per button for the whole run, so only a rise above this value
            // proves that this press worked.
            var before = _fired.GetValueOrDefault(button);
            if (_keysOnly)
            {
                if (!TabTo(obj, what)) return false;
                Key(Mosswick.Engine.Key.Enter);
            }
            else
            {
                PointerInputs++;
                _host.Click(obj);
            }
            // The button fires a tenth of a second after the click.
            for (var i = 0; i < 6 && _fired.GetValueOrDefault(button) == before; i++) _host.Frame();
            // The wait above lasts up to six frames, 0.2 seconds, about twice the button's delay.
            // Without a firing the press is reported as failed, and callers leave their tallies
            // alone.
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
            // The list can still hold popups that have been destroyed, so existence is tested
            // before the component is asked for.
            foreach (var obj in scene.currentPopups)
                if (SceneObject.Exists(obj) && obj.GetComponent<T>() is { } p) return p;
            return null;
        }

        private void OnHome()
        {
            // PlayButton is searched for only once the HomeScene object exists; until then the
            // null makes Press spend a frame.
            var home = _host.Loop.Find("HomeScene");
            Press(home == null ? null : _host.Loop.Find("PlayButton"), "home Play");
        }

        /// <summary>
        /// The order of the checks matters: coins set aside are settled first, then the price of a
        /// give-up, then the tutorial, then open popups. The map's own button comes last, because
        /// it is meant to be pressed only when nothing lies over it.
        /// </summary>
        private void OnMap()
        {
            var map = _host.Loop.FindObjectOfType<LevelScene>();
            if (map == null) { _host.Frame(); return; }
            _seenMatch = null;

            if (StoredKeys.LateCoins.Get() > 0)
            {
                var late = StoredKeys.LateCoins.Get();
                var coins = StoredKeys.NumCoins.Get();
                // Needs no input: the map pays the coins by itself, and the run only waits, for at
                // most five seconds. With 100 coins and 20 set aside, the balance must then be
                // exactly 120.
                Assert.True(_host.RunUntil(() => StoredKeys.LateCoins.Get() == 0, 5f), "the late coins never came in\n" + Where());
                Assert.Equal(coins + late, StoredKeys.NumCoins.Get());
                Assert.NotEmpty(map.flyingCoins);
                LateCoinRuns++;
                Trace($"late coins {late} credited, coins {StoredKeys.NumCoins.Get()}");
                return;
            }
            if (_gaveUp)
            {
                // Giving up costs exactly one life, so a match begun with 5 must leave 4. The flag
                // is cleared afterwards, so one give-up is checked once.
                Assert.True(StoredKeys.NumLives.Get() == _livesAtMatchStart - 1, $"giving up cost {_livesAtMatchStart - StoredKeys.NumLives.Get()} lives\n" + Where());
                _gaveUp = false;
            }

            if (FollowTutorial()) return;
            if (Popup<DailyPopup>() is { } daily)
            {
                // Read before the press, because the bonus is added to the coins set aside and not
                // to the balance; a later map turn sees it credited.
                var late = StoredKeys.LateCoins.Get();
                if (Press(daily.SceneObject.FindDescendant("TakeButton"), "daily Take"))
                {
                    DailyClaims++;
                    Assert.True(StoredKeys.LateCoins.Get() > late, "the daily bonus put no coins aside\n" + Where());
                }
                return;
            }
            if (Popup<RatePopup>() is { } rate)
            {
                Press(rate.SceneObject.FindDescendant("LaterButton"), "rating Not now");
                return;
            }
            if (Popup<MemoriesPopup>() is { } album)
            {
                // The album must show the photos whose step lies before the current one; a photo
                // of the current step is not in it yet.
                Assert.Equal(AlbumContent.Photos.Count(p => p.Step < StoredKeys.StepNew.Get()), album.memoriesObjects.Count);
                Press(album.SceneObject.FindDescendant("CloseButton"), "album close");
                return;
            }

            if (Popup<StartGamePopup>() is { } start)
            {
                // During a replay the popup must be for the replayed level, otherwise for the next
                // one to win.
                Assert.True((_replayLevel ?? StoredKeys.EffectiveNextLevel) == start.numLevel, $"the start popup of level {start.numLevel}\n" + Where());
                _livesAtMatchStart = StoredKeys.NumLives.Get();
                Press(start.SceneObject.FindDescendant("PlayButton"), $"start popup Play (level {start.numLevel})");
                return;
            }
            if (Popup<BuyLivesPopup>() is { } buy)
            {
                // The result of the press is not used; the stored lives tell whether the refill
                // went through. Zero means it did not, and then time has to bring them back.
                Press(buy.SceneObject.FindDescendant("RefillButton"), "refill lives");
                if (StoredKeys.NumLives.Get() == 0)
                {
                    // Out of lives and coins: like a player, come back when the lives have refilled.
                    Assert.True(++LifeWaits <= 10, "out of lives and coins ten times\n" + Where());
                    // Advances the wall clock by one interval more than a full refill takes: six
                    // intervals for five lives.
                    _host.Clock.Advance(TimeSpan.FromSeconds(GameData.LoadConfiguration().timeToNextLife * (_maxLives + 1)));
                    Trace("waited for the lives to refill");
                }
                Press(buy.SceneObject.FindDescendant("CloseButton"), "close buy lives");
                return;
            }
            // Nothing in a healthy run raises an alert on the map, so one ends the test at once
            // with its text.
            if (Popup<AlertPopup>() is { } alert)
                Assert.Fail($"the map shows an alert: {alert.bodyText?.text}\n" + Where());
            // Some popup not handled above is open; waiting avoids pressing the map button beneath
            // it.
            if (BaseScene.Current?.currentPopups.Count > 0) { _host.Frame(); return; }

            // A replay goes through the level's own button, not the play button.
            if (_replayLevel != null) { _host.Frame(); return; }
            // Caption and step are read before the press, because pressing can change both. A
            // button labelled Next must move the story; with other captions no move is demanded.
            var caption = map.NextButtonCaption();
            var stepBefore = StoredKeys.StepNew.Get();
            if (map.nextButton != null && Press(map.nextButton.SceneObject, $"map button \"{caption}\"") && caption == "Next")
                Assert.True(StoredKeys.StepNew.Get() != stepBefore, "\"Next\" did not move the story on\n" + Where());
        }

        /// <summary>
        /// Answers a tutorial message as a player would: presses the lifted element, taps a lifted
        /// cube, or taps the dimming when the message asks for a tap. True when it acted.
        /// </summary>
        private bool FollowTutorial(GameScene? match = null)
        {
            var tutorial = TutorialController.instance;
            if (tutorial == null || !tutorial.IsViewShowed()) return false;
            var step = tutorial.CurrentStep;
            if (TutorialSeen.Add(step)) Trace($"tutorial {step}");
            var view = tutorial.tutorialView!;

            var lifted = TutorialElement.For(step);
            // An element whose own button is wired to the step is pressed directly; the press
            // itself answers the message.
            if (lifted is { IsActivated: true, Button: not null } && TutorialScript.Lines[step].Highlight == TutorialHighlight.ElementWired)
                return Press(lifted.SceneObject, $"lifted {lifted.SceneObject.Name} ({step})");

            if (match != null && TutorialScript.Lines[step].Highlight == TutorialHighlight.Cubes)
            {
                // Returns true although nothing was tapped, so that OnMatch does not play an
                // ordinary move while the message still waits for the lifted cubes.
                if (match.State != MatchState.Playing || !match.IsSettled) { _host.Frame(); return true; }
                // Lifted cubes are recognised by their sprite being drawn on the UI sorting layer;
                // the first one found stands for the group.
                var cell = match.tileEntities.FindIndex(t => t?.GetComponent<SpriteRenderer>()?.sortingLayerName == SortingLayers.UI);
                Assert.True(cell >= 0, $"the {step} message shows but no cube is lifted\n" + Where());
                var moves = match.currentLimit;
                TapCell(match, cell);
                _host.Frame();
                Assert.False(tutorial.IsViewShowed(), "a lifted cube's tap left the message up\n" + Where());
                // The tap is a real move as well as an answer: with 20 moves left it must leave
                // 19.
                Assert.Equal(moves - 1, match.currentLimit);
                Trace($"tapped the lifted cubes ({step})");
                return true;
            }

            // What remains are messages closed by a tap anywhere. If the label asking for it is
            // hidden, the player would have no way on.
            Assert.True(view.tapToContinueLabel!.SceneObject.ActiveSelf, $"the {step} message waits for nothing a player can press\n" + Where());
            return Press(view.background, $"tapped the message ({step})");
        }

        /// <summary>From the map, back through the map pages to a won level, and its button into a replay.</summary>
        public void ReplayFromMapButton(int level)
        {
            // Stars, next level and story step are noted first, because the end of the method
            // compares them with what the replay left behind.
            var stars = StoredKeys.LevelStars(level).Get();
            var nextLevel = StoredKeys.NextLevel.Get();
            var stepNew = StoredKeys.StepNew.Get();
            var wins = Wins;
            // Steers the other handlers while set: OnMap expects this level in the start popup and
            // leaves the map button alone, and OnMatch goes back to the map after the win.
            _replayLevel = level;
            var end = Now + 900f;
            var opened = 0;
            // Lasts until one more win is counted, the map is showing and its coins are paid. A
            // lost try leaves Wins unchanged, so the level is opened again.
            while (Wins == wins || _host.Loop.Scenes.ActiveScene != SceneNames.Level || StoredKeys.LateCoins.Get() > 0)
            {
                Assert.True(Now < end, "the replay never came back to the map\n" + Where());
                Assert.True(_failures.Count == 0, string.Join("\n---\n", _failures) + "\n" + Where());
                // On the map with nothing open (at first, or back after a lost try): find the level's page.
                if (Wins == wins && _host.Loop.Scenes.ActiveScene == SceneNames.Level && _host.Loop.FindObjectOfType<LevelScene>() is { } map
                    && map.currentPopups.Count == 0 && !map.IsCreditingLateCoins && StoredKeys.LateCoins.Get() == 0
                    && TutorialController.instance?.IsViewShowed() != true)
                {
                    OpenFromItsPage(map, level);
                    opened++;
                    continue;
                }
                // Everything apart from opening the level, such as popups, tutorial, the match and
                // late coins, goes through the same turns as in normal play.
                Step();
                CheckInvariants();
            }
            // Makes sure the win came through the level's own button at least once.
            Assert.True(opened >= 1);
            // A replay earns, never takes: the story and the next level stay, the stars never drop.
            Assert.Equal(nextLevel, StoredKeys.NextLevel.Get());
            Assert.Equal(stepNew, StoredKeys.StepNew.Get());
            Assert.True(StoredKeys.LevelStars(level).Get() >= stars);
            // Cleared so that later turns aim at the next level again.
            _replayLevel = null;
        }

        private void OpenFromItsPage(LevelScene map, int level)
        {
            // Starts with the page now showing and turns back at most ten times, so a level on no
            // page ends in a failure.
            for (var page = 0; page < 10; page++)
            {
                if (map.pager!.browsed?.levels.Find(b => b.numLevel == level) is { } found)
                {
                    Assert.True(Press(found.SceneObject, $"level button {level}"), "the level button took no click\n" + Where());
                    // Without lives the refill popup comes first; the map step handles it.
                    if (Popup<BuyLivesPopup>() == null) Assert.Equal(level, Popup<StartGamePopup>()?.numLevel);
                    return;
                }
                // Turning the page must work at the first press here, unlike most presses, which
                // are simply tried again on a later turn.
                Assert.True(Press(map.pager.backArrow, "map page back"), "no page back\n" + Where());
            }
            Assert.Fail($"no map page holds level {level}\n" + Where());
        }

        private void OnMatch()
        {
            var scene = _host.Loop.FindObjectOfType<GameScene>();
            if (scene == null) { _host.Frame(); return; }
            // A different GameScene object means a new match, so the per-match memory is reset
            // before anything is decided.
            if (scene != _seenMatch)
            {
                _seenMatch = scene;
                _matchDecided = false;
                // Counting starts at one, so matches 2, 3, 5, 10, 15 and so on are the careless
                // ones.
                _matches++;
                // Some matches are played carelessly so the out-of-moves popup comes up.
                _playBadly = _matches is 2 or 3 || _matches % 5 == 0;
                Trace($"match of level {scene.level.id} ({(_playBadly ? "careless" : "greedy")})");
            }

            // Tutorial messages go first, because they lie over the board and may demand a
            // particular tap.
            if (FollowTutorial(scene)) return;
            if (Popup<WinPopup>() is { } win)
            {
                if (!_matchDecided)
                {
                    _matchDecided = true;
                    Wins++;
                    var id = scene.level.id;
                    // Not an exact match: after a replayed level, next_level is already further
                    // on. Winning level 4 for the first time requires at least 5.
                    Assert.True(StoredKeys.EffectiveNextLevel >= id + 1, $"won level {id}, next_level {StoredKeys.NextLevel.Get()}\n" + Where());
                    Assert.InRange(StoredKeys.LevelStars(id).Get(), 1, 3);
                    // Other coins may be waiting already, so the win's share is only a lower
                    // bound.
                    Assert.True(StoredKeys.LateCoins.Get() >= EndOfMatchFlow.WinCoins, "the win put no coins aside\n" + Where());
                    Trace($"won level {id}, stars {StoredKeys.LevelStars(id).Get()}");
                }
                // Replay one early level once, and now and then a later one.
                if (_replayLevel != null) Press(win.SceneObject.FindDescendant("MapButton"), "win Map");
                else if ((Replays == 0 && scene.level.id == 2) || (_choices.Next(6) == 0 && scene.level.id < 10))
                {
                    // Forgetting the match makes the replay count as a new one, with its own win
                    // to record and its own choice of careful or careless play.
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
                // Taken before the purchase, to check the exact price. A popup the player cannot
                // afford leads straight to giving up and does not advance _outOfMoves, so the next
                // affordable one keeps its turn.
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
                        // After paying, the rest of the match is played well, so the bought moves
                        // have a fair chance to win it.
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
            // A tap during falling cubes or under a popup would be lost or hit something else, so
            // the player waits until the board is at rest.
            if (scene.State == MatchState.Playing && scene.IsSettled && scene.currentPopups.Count == 0)
            {
                var cell = BoardChooser.Choose(scene, _playBadly, _choices);
                if (cell is { } c)
                {
                    TapCell(scene, c);
                    // Board taps are not traced, to keep the trace short, so the stuck timer is
                    // restarted by hand.
                    _lastAction = Now;
                }
            }
            _host.Frame();
        }
    }

    /// <summary>What a player would tap: a booster, else a group (the biggest, or any when careless).</summary>
    private static class BoardChooser
    {
        /// <summary>
        /// Returns the index of the cell to tap, or null when no group has a free cell; the caller
        /// then just lets a frame pass.
        /// </summary>
        public static int? Choose(GameScene scene, bool careless, Random random)
        {
            int w = scene.level.width, h = scene.level.height, n = w * h;
            TileEntity? At(int i) => scene.tileEntities[i]?.GetComponent<TileEntity>();
            bool Iced(int i) => scene.blockers[i] != null;

            if (!careless)
            {
                // Runs from the last cell back, so of several free boosters the one nearest the
                // bottom is used first. Careless play skips this and leaves boosters lying.
                for (var i = n - 1; i >= 0; i--)
                    if (At(i) is Booster && !Iced(i)) return i;
            }

            // Groups covered entirely by blockers are dropped here, which guarantees that the last
            // line finds at least one free cell.
            var groups = Levels.BoardGroups.Of(scene).Where(g => g.Any(c => !Iced(c))).ToList();
            if (groups.Count == 0) return null;
            // A group that serves an open goal scores twice its size plus four: three wanted
            // blocks make 3 + 4 + 3 = 10 and beat nine others. A careless player picks at random
            // and ignores the goals.
            var pick = careless ? groups[random.Next(groups.Count)] : groups.MaxBy(g => g.Count + (Wanted(scene, g[0]) ? 4 + g.Count : 0))!;
            // Dividing the index by the width gives the row, so the tap lands on a free cell in
            // the group's lowest such row.
            return pick.Where(c => !Iced(c)).MaxBy(c => c / w);
        }

        /// <summary>
        /// Asks about one cell on behalf of its group. A goal counts only while fewer blocks of
        /// that type than its amount are collected, so a finished goal no longer attracts moves.
        /// </summary>
        private static bool Wanted(GameScene scene, int cell) =>
            scene.tileEntities[cell]?.GetComponent<TileEntity>() is Block b && scene.level.goals.Any(g =>
                g is CollectBlockGoal c && c.blockType == b.type && scene.gameState.collectedBlocks[b.type] < c.amount);
    }
}
