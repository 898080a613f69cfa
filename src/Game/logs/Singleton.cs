using Mosswick.Engine;

namespace Logs;

/// <summary>A lazily created single instance of a plain class.</summary>
public class Singleton<T> where T : class, new()
{
    protected static T? instance;

    /// <summary>The instance, made with the parameterless constructor on first use.</summary>
    public static T Instance => instance ??= new T();

    /// <summary>Forgets the instance; the next <see cref="Instance"/> makes a new one.</summary>
    public static void Delete()
    {
        DebugLog.Log("Deleting Singleton with type: " + typeof(T).FullName);
        instance = null;
    }
}
