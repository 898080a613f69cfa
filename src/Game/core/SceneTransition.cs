using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>Starts the curtain transition to another scene; bound to buttons in scene data.</summary>
public class SceneTransition : Component
{
    public string scene = "<Insert scene name>";
    public float duration = 1.0f;
    public Color color = Color.Black;

    public void PerformTransition() => Transition.LoadLevel(scene, duration, color);
}
