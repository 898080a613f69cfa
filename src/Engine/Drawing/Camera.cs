/*
 * Converts points between world units, screen pixels and viewport fractions. Both pixel
 * conversions measure from the screen centre with the same scale, so for x and y each undoes the
 * other, and the viewport pair only wraps them. The object's rotation and scale play no part. The
 * camera is listed in Engine.cameras only between OnEnable and OnDisable.
 */
using System.Numerics;

namespace Mosswick.Engine;

/// <summary>An orthographic 2D camera; its object's position is the centre of the view.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.2f, 0.3f, 0.45f);

    public static Camera? main => EngineLoop.Current?.MainCamera;

    protected internal override void OnEnable() => Engine.cameras.Add(this);
    protected internal override void OnDisable() => Engine.cameras.Remove(this);

    /// <summary>
    /// Screen height alone sets the scale: size 5 on 1920 pixels gives 1920 / 10 = 192 pixels per
    /// unit, and a wider screen just shows more world.
    /// </summary>
    private float PixelsPerUnit => Engine.Platform.ScreenHeight / (2f * orthographicSize);

    /// <summary>Screen pixels (origin lower-left) → world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var p = SceneObject.Position;
        var ppu = PixelsPerUnit;
        return new Vector3(p.X + (screen.X - Engine.Platform.ScreenWidth / 2f) / ppu, p.Y + (screen.Y - Engine.Platform.ScreenHeight / 2f) / ppu, 0);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = SceneObject.Position;
        var ppu = PixelsPerUnit;
        return new Vector2((world.X - p.X) * ppu + Engine.Platform.ScreenWidth / 2f, (world.Y - p.Y) * ppu + Engine.Platform.ScreenHeight / 2f);
    }

    /// <summary>Viewport (0..1, origin lower-left) → world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector2 viewport) =>
        ScreenToWorldPoint(new Vector2(viewport.X * Engine.Platform.ScreenWidth, viewport.Y * Engine.Platform.ScreenHeight));

    public Vector2 WorldToViewportPoint(Vector3 world)
    {
        // Nothing is clamped, so points outside the view give fractions below 0 or above 1.
        var s = WorldToScreenPoint(world);
        return new Vector2(s.X / Engine.Platform.ScreenWidth, s.Y / Engine.Platform.ScreenHeight);
    }

    internal float WorldToScreenScale => PixelsPerUnit;
}
