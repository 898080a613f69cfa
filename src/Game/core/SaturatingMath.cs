namespace Mosswick.Core;

/// <summary>
/// Additions of coins, lives and scores stop at the ends of int instead of wrapping: a balance of
/// 2,147,483,647 plus a win stays 2,147,483,647, it does not become negative (and then 0).
/// </summary>
public static class SaturatingMath
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
