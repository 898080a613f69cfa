namespace Mosswick.Engine;

/// <summary>How much a line of the debug log matters.</summary>
public enum LogSeverity
{
    /// <summary>Developer detail (the popup stack, tutorial steps): kept out of the terminal unless asked for.</summary>
    Debug,
    /// <summary>Something went wrong and the game carried on (a store it could not write, a missing scene).</summary>
    Warning,
    Error,
}
