using Mosswick.Engine;

namespace Logs;

/// <summary>
/// A lazily created single instance of a plain class: one per engine loop (loops side by side,
/// as tests run, each have their own), and one shared by threads that run no loop.
/// </summary>
public class Singleton<T> where T : class, new()
{
    private sealed class Holder { public T? instance; }
    private static T? _withoutLoop;

    protected static T? instance
    {
        get => EngineLoop.Current is { } loop ? loop.Services.TryGet<Holder>()?.instance : _withoutLoop;
        set
        {
            if (EngineLoop.Current is { } loop) loop.Services.GetOrAdd<Holder>().instance = value;
            else _withoutLoop = value;
        }
    }

    /// <summary>The instance, made with the parameterless constructor on first use.</summary>
    public static T Instance => instance ??= new T();

    /// <summary>Forgets the instance; the next <see cref="Instance"/> makes a new one.</summary>
    public static void Delete()
    {
        DebugLog.Log("Deleting Singleton with type: " + typeof(T).FullName);
        instance = null;
    }
}
