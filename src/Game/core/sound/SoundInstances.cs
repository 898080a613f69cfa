using Mosswick.Engine;

namespace Mosswick.Core;

internal static class SoundInstances
{
    // A static instance outlives its loop (each test run makes a new one); only a component still
    // alive in the running loop counts.
    public static bool IsLive(Component? component) =>
        component != null
        && SceneObject.Exists(component.SceneObject)
        && component.SceneObject.Loop == EngineLoop.Current;
}
