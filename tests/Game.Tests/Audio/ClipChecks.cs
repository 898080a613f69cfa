namespace Mosswick.Game.Tests.Audio;

/// <summary>Measurements shared by the sound tests.</summary>
internal static class ClipChecks
{
    public static float Peak(float[] s) => s.Length == 0 ? 0 : s.Max(Math.Abs);

    public static double Rms(float[] s) => Math.Sqrt(s.Average(v => (double)v * v));

    public static double Rms(float[] s, int from, int count) =>
        Math.Sqrt(s.Skip(from).Take(count).Average(v => (double)v * v));

    // 20 ms either side of the wrap: near enough to share its notes, long enough to hold many cycles.
    private const int Reach = 882;

    private static float At(float[] s, int i) => s[((i % s.Length) + s.Length) % s.Length];

    /// <summary>
    /// The step from the last sample back to the first, as a fraction of the largest step between
    /// neighbouring samples near the wrap. A clean splice is no bigger than the steps around it.
    /// </summary>
    public static double SeamStep(float[] s)
    {
        double around = 0;
        for (int k = 1; k <= Reach; k++)
            around = Math.Max(around, Math.Max(Math.Abs(At(s, k) - At(s, k - 1)), Math.Abs(At(s, -k) - At(s, -k - 1))));
        return Math.Abs(At(s, 0) - At(s, -1)) / around;
    }

    /// <summary>
    /// The same for the bend (second difference) across the wrap: catches a splice whose values
    /// happen to meet but whose slopes do not.
    /// </summary>
    public static double SeamBend(float[] s)
    {
        static double Bend(float[] s, int i) => Math.Abs(At(s, i + 1) - 2 * At(s, i) + At(s, i - 1));
        double around = 0;
        for (int k = 1; k <= Reach; k++) around = Math.Max(around, Math.Max(Bend(s, k), Bend(s, -k - 1)));
        return Math.Max(Bend(s, 0), Bend(s, -1)) / around;
    }

    public static bool SplicesCleanly(float[] s) => SeamStep(s) <= 1.0 && SeamBend(s) <= 1.0;

    /// <summary>Upward zero crossings a second: a rough pitch for a simple tone.</summary>
    public static double CrossingsPerSecond(float[] s, int sampleRate)
    {
        int count = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) count++;
        return count * (double)sampleRate / s.Length;
    }
}
