/*
 * Carries a condition tested at the yield itself, then in later frames until true.
 */
using System.Collections;

namespace Mosswick.Engine;

public sealed class WaitUntil(Func<bool> condition)
{
    internal Func<bool> Condition { get; } = condition;
}
