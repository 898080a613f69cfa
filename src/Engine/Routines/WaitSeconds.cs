/*
 * Carries a delay to the scheduler, which pools it again once yielded.
 */
using System.Collections;

namespace Mosswick.Engine;

public sealed class WaitSeconds
{
    internal float seconds;
    internal bool pooled;
}
