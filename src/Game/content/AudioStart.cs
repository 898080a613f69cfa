namespace Mosswick.Game.Content;

/// <summary>
/// What a run knows of its sound output, handed over at boot and kept on the loop: whether anybody
/// can hear it, and whether clips may arrive after the scene that asks for them is built.
/// </summary>
public sealed class AudioStart
{
    /// <summary>
    /// Whether anybody can hear the run. The desktop game sets it from its sound output, which may
    /// turn out silent (no device, or one nobody listens to); the shared library's music and
    /// effects are made only once it says yes, and never when it says no.
    /// </summary>
    public Task<bool> Heard { get; set; } = Task.FromResult(true);

    /// <summary>
    /// On, the shared library's clips may arrive after the scene that asks for them is built: the
    /// music starts and the effects register as each is ready, so no frame waits for synthesis.
    /// Off (headless runs and tools), scenes wait for them and every run plays alike.
    /// </summary>
    public bool ClipsMayArriveLate { get; set; }

    /// <summary>True once it is known that nothing will be heard.</summary>
    public bool KnownUnheard => Heard is { IsCompletedSuccessfully: true, Result: false };
}
