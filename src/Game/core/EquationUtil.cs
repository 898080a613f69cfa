namespace Mosswick.Core;

public static class EquationUtil
{
    /// <summary>
    /// The straight line through (x0, y0) and (x1, y1), evaluated at x. No clamping: callers get
    /// the line's value outside the two points too.
    /// </summary>
    public static float GetY(float x1, float x0, float y1, float y0, float x) => y0 + (x - x0) * (y1 - y0) / (x1 - x0);
}
