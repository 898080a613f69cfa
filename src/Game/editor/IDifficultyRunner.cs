using Mosswick.Game.Common;

namespace Mosswick.Game.Editor;

/// <summary>
/// Plays a level many times with the bot's players and says how hard it is. Runs off the
/// editor's thread: the editor polls <see cref="DifficultyRun.Done"/> and the progress each frame.
/// </summary>
public interface IDifficultyRunner
{
    /// <summary>The players this runner has, by name ("greedy", "builder").</summary>
    IReadOnlyList<string> Personas { get; }

    /// <summary>Starts <paramref name="plays"/> plays in all, shared between the personas.</summary>
    DifficultyRun Start(Level level, GameConfiguration config, int plays, CancellationToken cancel);
}

/// <summary>One persona's plays of a level.</summary>
public sealed record PersonaDifficulty(
    string Persona, int Plays, int Wins, double WilsonLow, double WilsonHigh,
    /// <summary>Moves or seconds left at a win, the median; NaN without a win.</summary>
    double MedianLeft,
    /// <summary>The goal most often still open in a loss ("Block3", "Ice", "score", "Collectable"), or "" without a loss.</summary>
    string MostMissed)
{
    public double WinRate => Plays == 0 ? 0 : Wins / (double)Plays;
}

/// <summary>A difficulty run in progress: its counters are read from the editor's thread while workers play.</summary>
public sealed class DifficultyRun
{
    private int _played;

    public DifficultyRun(int total, Task<IReadOnlyList<PersonaDifficulty>> result)
    {
        Total = total;
        Result = result;
    }

    public int Total { get; }
    public int Played => Volatile.Read(ref _played);
    public Task<IReadOnlyList<PersonaDifficulty>> Result { get; private set; }
    public bool Done => Result.IsCompleted;

    /// <summary>Worker side: one more play finished.</summary>
    public void CountPlay() => Interlocked.Increment(ref _played);

    /// <summary>For a runner that makes its task after the run object it reports through.</summary>
    public void SetResult(Task<IReadOnlyList<PersonaDifficulty>> result) => Result = result;
}
