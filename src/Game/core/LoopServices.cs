using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>
/// The game's way to its loop's services: state that must not outlive its loop (or be seen by a
/// second loop running beside it, as two tests in parallel do) lives there, not in a static.
/// </summary>
public static class LoopServices
{
    /// <summary>The running loop; throws when none runs on this thread.</summary>
    public static EngineLoop Loop => EngineLoop.Current ?? throw new InvalidOperationException("no engine loop is running");

    /// <summary>The running loop's <typeparamref name="T"/>, made empty the first time it is asked for.</summary>
    public static T Of<T>() where T : class, new() => Loop.Services.GetOrAdd<T>();

    /// <summary>The component registered as the running loop's <typeparamref name="T"/>, while it is alive.</summary>
    public static T? Live<T>() where T : Component
    {
        var c = EngineLoop.Current?.Services.TryGet<T>();
        return c != null && SceneObject.Exists(c.SceneObject) ? c : null;
    }

    /// <summary>Registers <paramref name="component"/> as its loop's <typeparamref name="T"/>.</summary>
    public static void Claim<T>(T component) where T : Component => component.SceneObject.Loop.Services.Set(component);

    /// <summary>Forgets <paramref name="component"/> if it is still its loop's <typeparamref name="T"/>.</summary>
    public static void Release<T>(T component) where T : Component
    {
        var services = component.SceneObject.Loop.Services;
        if (services.TryGet<T>() == component) services.Remove<T>();
    }
}
