using Mosswick.Engine;
using Mosswick.Game.Common;

namespace Mosswick.Game.Model;

/// <summary>
/// A match played in game time without a scene: the steps the match scene's routines take (the
/// fall 0.1 s after a move, the checks 0.5 s later, the penalty's 0.1 s units, the clock's
/// seconds, the award phase, the idle hint and the stuck board's regeneration) are kept as due
/// times and run in the order the scene would run them. Time is counted in sixtieths of a
/// second, the step of the headless host, and jumps from one due step to the next.
/// </summary>
public sealed class MatchRun
{
    public const int TicksPerSecond = 60;
    /// <summary>Ticks a stuck board's popup keeps input off: its time on screen and the fade of its panel.</summary>
    public const int RegenPopupTicks = 3 * TicksPerSecond + 12 + 2;

    /// <summary>Accepted-input ticks until the idle hint: the scene adds each frame's step to a float until it reaches 5 s.</summary>
    public static readonly int HintTicks = IdleTicks(MatchTimings.HintIdle);

    private enum Kind { Gravity, Penalty, Clock, Award, Regenerate }

    private sealed class Step
    {
        public Kind Kind;
        public int State;
        public long ResumeAt;
        public bool Done;
        public int Walk;
    }

    private readonly List<Step> _steps = new();
    private readonly List<Step> _due = new();
    private readonly List<int> _hint = new();
    private Step? _clock;
    private int _idle;
    private bool _hinted;
    private long _popupUntil = long.MinValue;
    private int _pressCell = -1;

    // Finished steps are used again, so a move makes nothing new.
    private readonly Stack<Step> _free = new();
    private readonly Func<bool> _isSettled;
    private static readonly Predicate<Step> IsDone = static s => s.Done;

    public MatchRun(MatchModel model)
    {
        Model = model;
        _isSettled = () => IsSettled;
    }

    /// <summary>Deals <paramref name="level"/> from <paramref name="seed"/> and starts the match at tick 1, as the scene's first frame does.</summary>
    public static MatchRun Start(Level level, GameConfiguration config, int seed)
    {
        var run = new MatchRun(new MatchModel(level, config, new SeededRandom(seed))) { Now = 1 };
        run.Restart();
        return run;
    }

    public MatchModel Model { get; }
    /// <summary>Game time in ticks.</summary>
    public long Now { get; private set; }
    public double Seconds => Now / (double)TicksPerSecond;
    /// <summary>Hints shown so far (each one drew from the board's source).</summary>
    public int Hints { get; private set; }
    /// <summary>Stuck boards regenerated so far.</summary>
    public int Regenerations { get; private set; }

    /// <summary>Nothing pending on the board: no fall, penalty, award or regeneration.</summary>
    public bool IsSettled
    {
        get
        {
            if (Model.State == MatchState.SettingUp) return false;
            foreach (var s in _steps) if (!s.Done && s.Kind != Kind.Clock) return false;
            return true;
        }
    }

    /// <summary>The board takes a tap now: playing, no award phase, no popup over it.</summary>
    public bool AcceptsInput => Model.AcceptsTaps && Now >= _popupUntil;

    /// <summary>A new match of the same level in place: the board is dealt again and the clock starts.</summary>
    public void Restart()
    {
        foreach (var s in _steps)
        {
            s.Done = true;
            _free.Push(s);
        }
        _steps.Clear();
        _clock = null;
        _idle = 0;
        _hinted = false;
        _popupUntil = long.MinValue;
        Model.Reset();
        Model.Start();
        if (Model.IsTimed) StartClock();
    }

    /// <summary>A press on a cell seen by the next tick, then the tick of the release.</summary>
    public void Click(int cell)
    {
        _pressCell = cell;
        Tick();
        Tick();
    }

    /// <summary>Runs until nothing is pending on the board; false when that takes more than <paramref name="maxTicks"/>.</summary>
    public bool RunUntilSettled(long maxTicks) => RunUntil(_isSettled, maxTicks);

    /// <summary>Runs until the condition holds (tested before each tick); false when it does not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, long maxTicks)
    {
        var end = Now + maxTicks;
        while (!condition())
        {
            if (Now >= end) return false;
            JumpTowards(end);
        }
        return true;
    }

    /// <summary>Runs the given number of ticks.</summary>
    public void RunTicks(long ticks)
    {
        var end = Now + ticks;
        while (Now < end) JumpTowards(end);
    }

    /// <summary>Skips the ticks on which nothing is due, then runs the next one.</summary>
    private void JumpTowards(long end)
    {
        var next = end;
        foreach (var s in _steps)
            if (!s.Done && s.ResumeAt < next) next = s.ResumeAt;
        var accepting = AcceptsInput;
        if (accepting && !_hinted) next = Math.Min(next, Now + Math.Max(1, HintTicks - _idle));
        if (!accepting && _popupUntil > Now) next = Math.Min(next, _popupUntil);
        if (next > Now + 1)
        {
            // The ticks skipped still count as idle time while the board takes input.
            if (accepting) _idle += (int)(next - 1 - Now);
            Now = next - 1;
        }
        Tick();
    }

    /// <summary>One tick: the scene's per-frame input step, then the routines due, in the order they started.</summary>
    private void Tick()
    {
        Now++;
        var press = _pressCell;
        _pressCell = -1;
        if (AcceptsInput)
        {
            _idle++;
            if (_idle >= HintTicks)
            {
                _idle = 0;
                Hint();
            }
            if (press >= 0 && AcceptsInput)
            {
                _hinted = false;
                _idle = 0;
                TapNow(press);
            }
        }

        _due.Clear();
        _due.AddRange(_steps);
        foreach (var s in _due)
        {
            if (s.Done || s.ResumeAt > Now) continue;
            Advance(s);
        }
        for (var i = 0; i < _steps.Count; i++)
            if (_steps[i].Done) _free.Push(_steps[i]);
        _steps.RemoveAll(IsDone);
    }

    private void TapNow(int cell)
    {
        switch (Model.Tap(cell))
        {
            case TapResult.Failed:
                if (Model.BeginPenalty()) Begin(Kind.Penalty);
                break;
            case TapResult.Collected:
            case TapResult.Fired:
                Begin(Kind.Gravity);
                break;
        }
    }

    private void Hint()
    {
        if (_hinted) return;
        var found = Model.FindHint(_hint);
        if (found == HintResult.Found)
        {
            _hinted = true;
            Hints++;
        }
        else if (found == HintResult.Stuck)
        {
            _popupUntil = Now + RegenPopupTicks;
            Begin(Kind.Regenerate);
        }
    }

    private void StartClock()
    {
        _clock = Begin(Kind.Clock);
    }

    private void StopClock()
    {
        if (_clock != null) _clock.Done = true;
        _clock = null;
    }

    private Step Begin(Kind kind)
    {
        var s = _free.Count > 0 ? _free.Pop() : new Step();
        s.Kind = kind;
        s.State = 0;
        s.ResumeAt = 0;
        s.Done = false;
        s.Walk = 0;
        _steps.Add(s);
        // A routine's first part runs as it starts.
        Advance(s);
        return s;
    }

    private void Wait(Step s, float seconds) => s.ResumeAt = Now + CountTicks(seconds);

    private void Advance(Step s)
    {
        switch (s.Kind)
        {
            case Kind.Gravity:
                if (s.State == 0) { s.State = 1; Wait(s, MatchTimings.BeforeFall); }
                else if (s.State == 1) { s.State = 2; Model.ApplyGravity(); Wait(s, MatchTimings.AfterFall); }
                else
                {
                    s.Done = true;
                    if (Model.CollectDucks()) Begin(Kind.Gravity);
                    CheckEnd();
                }
                break;
            case Kind.Penalty:
                if (s.State == 0)
                {
                    s.State = 1;
                    if (Model.IsTimed) StopClock();
                }
                if (Model.PenaltyStep()) Wait(s, MatchTimings.PenaltyStep);
                else
                {
                    s.Done = true;
                    if (Model.IsTimed && !Model.Finished) StartClock();
                }
                break;
            case Kind.Clock:
                if (Model.ClockTick()) Wait(s, MatchTimings.ClockStep);
                else
                {
                    s.Done = true;
                    if (_clock == s) _clock = null;
                    CheckEnd();
                }
                break;
            case Kind.Regenerate:
                if (s.State == 0) { s.State = 1; Wait(s, MatchTimings.RegenerateDelay); }
                else
                {
                    s.Done = true;
                    Regenerations++;
                    Model.Regenerate();
                }
                break;
            case Kind.Award:
                AdvanceAward(s);
                break;
        }
    }

    private void AdvanceAward(Step s)
    {
        switch (s.State)
        {
            case 0:
                s.State = 1;
                Wait(s, MatchTimings.AwardStart);
                return;
            case 1:
                s.State = 2;
                Wait(s, MatchTimings.AwardPopup);
                return;
            case 2:
                s.State = 3;
                Model.BeginAwarding();
                goto case 3;
            case 3:
                if (Model.Limit > 0)
                {
                    if (Model.PlaceAwardBooster() >= 0)
                    {
                        // Its coin pops up, then starts its flight on the next frame.
                        s.State = 5;
                        Wait(s, MatchTimings.CoinPop);
                        return;
                    }
                    goto case 6;
                }
                s.State = 4;
                s.Walk = 0;
                goto default;
            case 5:
                s.State = 6;
                s.ResumeAt = Now + 1;
                return;
            case 6:
                s.State = 3;
                Model.Limit--;
                Wait(s, MatchTimings.AwardStep);
                return;
            default:
                for (; s.Walk < Model.CellCount; s.Walk++)
                {
                    if (!Model[s.Walk].IsBooster) continue;
                    Model.FireBooster(s.Walk);
                    Begin(Kind.Gravity);
                    s.Walk++;
                    Wait(s, MatchTimings.AwardFire);
                    return;
                }
                s.Done = true;
                Model.MarkWon();
                return;
        }
    }

    private void CheckEnd()
    {
        var wasFinished = Model.Finished;
        var decision = Model.CheckEndGame();
        if (!wasFinished && Model.Finished) StopClock();
        if (decision == EndDecision.Awarding) Begin(Kind.Award);
    }

    /// <summary>Whole ticks of a wait: the first tick at which the scene's routine would resume.</summary>
    public static int CountTicks(float seconds)
    {
        // The scene's clock adds the float step each frame; a routine resumes within a micro-second of its time.
        var ticks = (int)Math.Round(seconds * TicksPerSecond);
        return Math.Max(1, ticks);
    }

    private static int IdleTicks(float idleSeconds)
    {
        var acc = 0f;
        var n = 0;
        const float step = 1f / TicksPerSecond;
        while (acc < idleSeconds) { acc += step; n++; }
        return n;
    }
}
