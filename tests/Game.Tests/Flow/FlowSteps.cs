using Mosswick.Engine;

namespace Mosswick.Game.Tests.Flow;

/// <summary>
/// A flow test's steps, each with the player's name for it: a failure says which step failed
/// ("press Esc on Out of moves!: ...") instead of only a line number.
/// </summary>
internal sealed class FlowSteps(HeadlessHost host)
{
    private readonly List<string> _done = new();

    public void Step(string name, Action action)
    {
        try { action(); }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException($"step \"{name}\" failed (after: {string.Join(" > ", _done)})\n{e.Message}", e);
        }
        _done.Add(name);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, failing the step after <paramref name="seconds"/> of game time.</summary>
    public void Until(string name, Func<bool> condition, float seconds = 5f) =>
        Step(name, () => Xunit.Assert.True(host.RunUntil(condition, seconds), $"not within {seconds} game seconds"));
}
