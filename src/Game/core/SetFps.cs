using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>Sets the platform's target frame rate when its scene starts.</summary>
public class SetFps : Component
{
    public int fps = 60;

    protected override void Start() => Engine.Platform.TargetFrameRate = fps;
}
