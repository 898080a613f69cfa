using System.Collections;
using System.Globalization;
using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Model;
using Mosswick.Game.Popups;

namespace Mosswick.Game.Scenes;

// Goals and limits: moves or seconds, the penalty, the end decision, the award phase, continuing
// and replaying.
public partial class GameScene
{
    public const float endGamePopupDelay = 0.75f;

    // ---- scene data ----
    /// <summary>Shows the moves or the time left.</summary>
    public Text? limitText;
    /// <summary>Shows the level number.</summary>
    public Text? levelNumberTitle;
    /// <summary>Optional caption over the limit ("Moves" or "Time").</summary>
    public Text? limitCaption;
    /// <summary>The HUD's count of the coins this match has earned.</summary>
    public Text? matchCoinsText;
    /// <summary>The coin that flies to the HUD's coin counter (tagged "Coin") for each awarded booster.</summary>
    public Func<SceneObject>? coinTemplate;

    // ---- match state ----
    /// <summary>Moves left, or seconds left (the model's count).</summary>
    public int currentLimit { get => BoardOrNull?.Limit ?? 0; set => Board.Limit = value; }
    /// <summary>A penalty is being counted down (the model's flag).</summary>
    public bool applyingPenalty { get => BoardOrNull?.ApplyingPenalty ?? false; set => Board.ApplyingPenalty = value; }
    /// <summary>The lost match took its life already (the lose popup opened); a replay clears it.</summary>
    public bool lifeTaken;
    /// <summary>Coins added to the base win reward: the moves left when the award phase starts.</summary>
    public int extraRewardCoins;
    /// <summary>Coins this match has earned so far, as the HUD shows them.</summary>
    public int matchCoins;

    /// <summary>The goals to show: raised when a match starts (the goal row builds itself here).</summary>
    public event Action<List<Goal>>? onGoalsSet;
    /// <summary>The tally after every move and collection (the goal row refreshes here).</summary>
    public event Action<GameState>? onGoalsChanged;
    /// <summary>The level was won; raised where the win popup opens.</summary>
    public event Action<GameScene>? onMatchWon;
    /// <summary>The limit ran out; raised where the out-of-moves (or time) popup opens.</summary>
    public event Action<GameScene>? onMatchOutOfLimit;

    private Routine? _countdown;
    private readonly List<Routine> _boardRoutines = new();
    private static readonly Predicate<Routine> RoutineDone = static r => r.IsDone;

    // Limit texts are made once per value, so the per-second countdown allocates nothing.
    private static readonly string?[] MoveTexts = new string?[1000];
    private static readonly string?[] TimeTexts = new string?[3600];

    public MatchState State => BoardOrNull?.State ?? MatchState.SettingUp;

    /// <summary>Over for good: won, or lost with its life taken. Leaving then costs nothing more.</summary>
    public bool IsOver => lifeTaken || State is MatchState.Won or MatchState.Awarding;

    /// <summary>
    /// True when nothing on the board is pending: no gravity, penalty, collectable, award or
    /// regeneration routine and no tile falling.
    /// </summary>
    public bool IsSettled
    {
        get
        {
            foreach (var r in _boardRoutines) if (!r.IsDone) return false;
            return !Engine.Tweens.IsTweening(_fallTweenId);
        }
    }

    private void TrackBoardRoutine(Routine routine)
    {
        _boardRoutines.RemoveAll(RoutineDone);
        if (!routine.IsDone) _boardRoutines.Add(routine);
    }

    private void StopBoardRoutines()
    {
        foreach (var r in _boardRoutines) r.Stop();
        _boardRoutines.Clear();
        StopCountdown();
        lifeTaken = false;
        suggestedMatch = false;
        accTime = 0f;
    }

    /// <summary>Level number and limit on screen, the countdown of a time level, the goal row; then the match runs.</summary>
    public void StartGame()
    {
        if (levelNumberTitle != null) levelNumberTitle.text = level.id.ToString(CultureInfo.InvariantCulture);
        if (limitCaption != null) limitCaption.text = level.limitType == LimitType.Time ? "Time" : "Moves";
        Board.Limit = level.limit;
        WarmLimitTexts(level.limitType, currentLimit);
        UpdateLimitText();
        ShowMatchCoins(0);
        if (level.limitType == LimitType.Time) _countdown = StartRoutine(StartCountdown());
        onGoalsSet?.Invoke(level.goals);
        Board.Started = true;
    }

    /// <summary>Sets the HUD's coin count (numbers come from the limit texts' cache, so counting allocates nothing).</summary>
    public void ShowMatchCoins(int coins)
    {
        matchCoins = coins;
        if (matchCoinsText != null) matchCoinsText.text = LimitString(LimitType.Moves, coins);
    }

    public void UpdateLimitText()
    {
        if (limitText == null) return;
        limitText.text = LimitString(level.limitType, currentLimit);
    }

    /// <summary>Moves as a number; seconds as minutes and seconds of a time span, "mm:ss".</summary>
    public static string LimitString(LimitType type, int value)
    {
        if (type == LimitType.Moves)
        {
            if ((uint)value < MoveTexts.Length) return Kept(ref MoveTexts[value]) ?? Keep(ref MoveTexts[value], value.ToString(CultureInfo.InvariantCulture));
            return value.ToString(CultureInfo.InvariantCulture);
        }
        if ((uint)value < TimeTexts.Length) return Kept(ref TimeTexts[value]) ?? Keep(ref TimeTexts[value], FormatTime(value));
        return FormatTime(value);
    }

    private static string? Kept(ref string? slot) => Volatile.Read(ref slot);

    // Matches on other threads share these texts: the first one made stays, so a text shown
    // before is the same string next time (the text layout is kept by reference).
    private static string Keep(ref string? slot, string made) => Interlocked.CompareExchange(ref slot, made, null) ?? made;

    /// <summary>Makes the texts of every limit value from <paramref name="upTo"/> down before play, so moves and seconds allocate nothing.</summary>
    private static void WarmLimitTexts(LimitType type, int upTo)
    {
        var cache = type == LimitType.Moves ? MoveTexts : TimeTexts;
        for (var v = Math.Min(upTo, cache.Length - 1); v >= 0; v--) LimitString(type, v);
    }

    private static string FormatTime(int seconds)
    {
        var span = TimeSpan.FromSeconds(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", span.Minutes, span.Seconds);
    }

    /// <summary>Counts a move (on a move level, when asked) and refreshes the goals; nothing during the award phase.</summary>
    public void PerformMove(bool updateLimits)
    {
        if (!Board.PerformMove(updateLimits)) return;
        if (level.limitType == LimitType.Moves && updateLimits) UpdateLimitText();
        onGoalsChanged?.Invoke(gameState);
    }

    /// <summary>The cost of tapping a lone block: the level's penalty, counted down 0.1 s a step.</summary>
    public void ApplyPenalty()
    {
        if (!Board.BeginPenalty()) return;
        TrackBoardRoutine(StartRoutine(AnimateLimitDown(level.penalty)));
    }

    /// <summary>
    /// Takes the penalty off one unit every 0.1 s, never below 0. It counts its own steps rather
    /// than aiming at a fixed end value, so a move made meanwhile costs exactly its one move.
    /// </summary>
    public IEnumerator AnimateLimitDown(int penalty)
    {
        var time = level.limitType == LimitType.Time;
        if (time) StopCountdown();
        while (Board.PenaltyStep())
        {
            UpdateLimitText();
            yield return Wait.Seconds(MatchTimings.PenaltyStep);
        }
        // A match that ended meanwhile keeps its clock stopped.
        if (time && !gameFinished) _countdown = StartRoutine(StartCountdown());
    }

    /// <summary>The clock of a time level: one second a step, the end check once it reads 0.</summary>
    public IEnumerator StartCountdown()
    {
        while (Board.ClockTick())
        {
            UpdateLimitText();
            yield return Wait.Seconds(MatchTimings.ClockStep);
        }
        CheckEndGame();
    }

    private IEnumerator CountdownAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        yield return StartCountdown();
    }

    private void StopCountdown()
    {
        _countdown?.Stop();
        _countdown = null;
    }

    /// <summary>The end decision, after every gravity pass and when the clock runs out.</summary>
    public void CheckEndGame()
    {
        var wasFinished = gameFinished;
        // The rules decide; goals met on the last move win.
        var decision = Board.CheckEndGame();
        if (!wasFinished && gameFinished) StopCountdown();
        if (decision is EndDecision.Won or EndDecision.Awarding)
        {
            if (level.id == StoredKeys.EffectiveNextLevel)
            {
                LogFB(level.id);
                StoredKeys.NextLevel.Set(level.id + 1);
            }
            if (decision == EndDecision.Awarding)
            {
                extraRewardCoins = currentLimit;
                TrackBoardRoutine(StartRoutine(AwardBoosters()));
            }
            else
            {
                StartRoutine(OpenWinPopupAsync());
            }
            EndOfMatchFlow.Of(this)?.SaveWin();
        }
        else if (decision == EndDecision.OutOfLimit)
        {
            StartRoutine(OpenNoMovesOrTimePopupAsync());
        }
    }

    public void EndGame()
    {
        Board.EndGame();
        StopCountdown();
    }

    /// <summary>Reports the level achieved to the social SDK's app events, when it is initialised.</summary>
    public void LogFB(int levelNumber)
    {
        try
        {
            // A bare match (a tool, a test) has no social network at all.
            if (SceneObject.Loop.Services.TryGet<Platform.ISocialNetwork>() is not { IsInitialized: true } social) return;
            social.LogAppEvent("fb_mobile_level_achieved", new Dictionary<string, object> { ["fb_level"] = levelNumber });
        }
        catch (Exception)
        {
            // The SDK's failures never reach the match.
        }
    }

    /// <summary>Turns the moves left into boosters, one every 0.25 s, then fires them in cell order.</summary>
    public IEnumerator AwardBoosters()
    {
        yield return Wait.Seconds(MatchTimings.AwardStart);
        OpenPopup<BoosterAwardPopup>(Popups.BoosterAwardPopup.Path);
        yield return Wait.Seconds(BoosterAwardPopup.ShowSeconds);
        Board.BeginAwarding();
        while (currentLimit > 0)
        {
            // A board with neither an empty cell nor a colour block has nowhere to put one: the
            // moves still count down (their coins are in extraRewardCoins already).
            if (SyncedBoard().PlaceAwardBooster() >= 0)
            {
                ShowEvents();
                MatchSounds.Play("BoosterAward");
                yield return AddCoin();
            }
            currentLimit--;
            UpdateLimitText();
            yield return Wait.Seconds(MatchTimings.AwardStep);
        }
        for (var i = 0; i < tileEntities.Count; i++)
        {
            if (!Board[i].IsBooster) continue;
            var booster = tileEntities[i]?.GetComponent<Booster>();
            if (booster == null) continue;
            DestroyBooster(booster);
            yield return Wait.Seconds(MatchTimings.AwardFire);
        }
        OpenWinPopup();
    }

    /// <summary>A coin that pops up near the board's middle and flies to the HUD's coin counter. Credits nothing.</summary>
    public IEnumerator AddCoin()
    {
        if (coinTemplate == null || canvas == null) yield break;
        var canvasObj = canvas.SceneObject;
        var coin = coinTemplate();
        coin.SetParent(canvasObj, false);
        coin.LocalPosition = new Vector3(Engine.EffectsRandom.Range(-100f, 100f), Engine.EffectsRandom.Range(-100f, 100f), 0f);
        coin.SetActive(false);
        var target = Engine.FindWithTag("Coin");
        coin.SetActive(true);
        coin.LocalScale = Vector3.Zero;
        Engine.Tweens.Scale(coin, 1f, MatchTimings.CoinPop);
        yield return Wait.Seconds(MatchTimings.CoinPop);

        if (target?.RectTransform == null || !target.ActiveInHierarchy)
        {
            SceneObject.Destroy(coin);
            yield break;
        }
        // The coin sits right under the root canvas, so its position is its canvas point.
        var c = coin.Position;
        var g = ScreenToCanvas(target.RectTransform.ScreenCenter());
        var m = (new Vector2(c.X, c.Y) + g) * 0.5f;
        var control = new Vector2(m.X + (g.X - m.X) * 0.5f, m.Y);
        Span<Vector2> path = [control, g];
        Engine.Tweens.Path(coin, path, Decoration.Short(0.8f)).OnComplete(() =>
        {
            coin.SetActive(false);
            SceneObject.Destroy(coin);
            ShowMatchCoins(matchCoins + 1);
        });
        yield return null;
    }

    private Vector2 ScreenToCanvas(Vector2 screen)
    {
        var platform = Engine.Platform;
        var sf = canvas!.scaleFactor;
        return new Vector2((screen.X - platform.ScreenWidth / 2f) / sf, (screen.Y - platform.ScreenHeight / 2f) / sf);
    }

    public IEnumerator OpenWinPopupAsync()
    {
        yield return Wait.Seconds(endGamePopupDelay);
        OpenWinPopup();
    }

    public IEnumerator OpenNoMovesOrTimePopupAsync()
    {
        yield return Wait.Seconds(endGamePopupDelay);
        OpenNoMovesOrTimePopup();
    }

    /// <summary>The level is won: the win popup's place (it listens to <see cref="onMatchWon"/>).</summary>
    public virtual void OpenWinPopup()
    {
        Board.MarkWon();
        onMatchWon?.Invoke(this);
    }

    /// <summary>The limit ran out: the out-of-moves popup's place (it listens to <see cref="onMatchOutOfLimit"/>).</summary>
    public virtual void OpenNoMovesOrTimePopup() => onMatchOutOfLimit?.Invoke(this);

    /// <summary>Resumes a lost match after a paid continue: extra moves, or extra seconds on a running clock.</summary>
    public void Continue()
    {
        var time = level.limitType == LimitType.Time;
        Board.Continue(time ? gameConfig.numExtraTime : gameConfig.numExtraMoves);
        if (time)
        {
            WarmLimitTexts(LimitType.Time, currentLimit);
            if (limitText != null) limitText.text = currentLimit.ToString(CultureInfo.InvariantCulture);
            StopCountdown();
            _countdown = StartRoutine(StartCountdown());
        }
        else
        {
            WarmLimitTexts(LimitType.Moves, currentLimit);
            UpdateLimitText();
        }
    }

    /// <summary>Resumes a lost match after a rewarded video: one move, or one second on a clock that runs again.</summary>
    public void AdsContinue()
    {
        Board.Continue(1);
        if (limitText != null) limitText.text = "1";
        // The clock stopped at the end of the match: without it the granted second would never
        // run out. "1" stays up for that second, then the countdown takes it and ends the match.
        if (level.limitType == LimitType.Time)
        {
            StopCountdown();
            _countdown = StartRoutine(CountdownAfter(1f));
        }
        SceneObject.Loop.Services.TryGet<Network.IStatistics>()?.StatsViewAddMoveAd(level.id);
    }
}
