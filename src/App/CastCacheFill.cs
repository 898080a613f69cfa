using Mosswick.Engine;

namespace Mosswick.App;

/// <summary>
/// The runtime remembers which type can be cast to which in one process-wide table. The table
/// starts small and is replaced by one twice its size (up to a fixed limit) whenever a cast misses
/// into a full bucket, on whichever thread missed: in a match that meant 24 KB allocated, once, at
/// some random frame. Casting between the first scene's types on a worker at start-up grows the
/// table to its limit before play, as the pools are grown before play; from then on a miss only
/// replaces an entry.
/// </summary>
internal static class CastCacheFill
{
    // Well past what the largest table holds, so it has grown as far as it goes.
    private const int MaxPairs = 60_000;

    /// <summary>Casts between the types of every component in the loop's scene, their base types and their interfaces.</summary>
    public static int FillFrom(EngineLoop loop)
    {
        var types = new HashSet<Type>();
        foreach (var root in loop.Roots) Collect(root, types);
        var all = types.ToArray();
        var pairs = 0;
        foreach (var target in all)
            foreach (var source in all)
            {
                if (pairs++ == MaxPairs) return pairs;
                _ = target.IsAssignableFrom(source);
            }
        return pairs;
    }

    private static void Collect(SceneObject o, HashSet<Type> types)
    {
        foreach (var c in o.Components)
        {
            for (var t = c.GetType(); t != null && types.Add(t); t = t.BaseType)
                foreach (var i in t.GetInterfaces()) types.Add(i);
        }
        foreach (var child in o.Children) Collect(child, types);
    }
}
