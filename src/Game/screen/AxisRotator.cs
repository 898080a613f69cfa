using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Game.Screen;

/// <summary>Spins its object about its own axes: <see cref="Axis"/> degrees per second, times <see cref="smooth"/>.</summary>
public class AxisRotator : Component
{
    public Vector3 Axis;
    public float smooth = 1f;

    protected override void Update()
    {
        // Only z shows in 2D, so turning about the object's own axes is adding to its angles;
        // wrapping keeps the angles small over long runs.
        var r = SceneObject.LocalRotation + Axis * (Decoration.deltaTime * smooth);
        SceneObject.LocalRotation = new Vector3(Wrap(r.X), Wrap(r.Y), Wrap(r.Z));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }
}
