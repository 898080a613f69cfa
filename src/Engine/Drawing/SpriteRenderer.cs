using System.Numerics;

namespace Mosswick.Engine;

/// <summary>Draws a sprite centred on its object, one world unit per PixelsPerUnit pixels.</summary>
public sealed class SpriteRenderer : WorldRenderer
{
    public Sprite? sprite;
    public Color color = Color.White;
    /// <summary>Drawn size in world units before the object's scale; zero means the sprite's own size.</summary>
    public Vector2 size;

    public Vector2 DrawSize => size != Vector2.Zero ? size : sprite?.WorldSize ?? Vector2.Zero;

    /// <summary>World-space bounds of what is drawn (axis aligned, rotation ignored).</summary>
    public Rect bounds
    {
        get
        {
            var p = SceneObject.Position;
            var s = SceneObject.LossyScale;
            var d = DrawSize * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
            return new Rect(p.X - d.X / 2, p.Y - d.Y / 2, d.X, d.Y);
        }
    }

    internal override void Emit(DrawListBuilder list, Camera camera)
    {
        if (sprite == null || color.A <= 0) return;
        var m = SceneObject.WorldMatrix;
        var centre = camera.WorldToScreenPoint(new Vector3(m.Translation, 0));
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        var ppu = camera.WorldToScreenScale;
        var d = DrawSize;
        var rot = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        list.AddQuad(sprite, centre, new Vector2(d.X * sx * ppu, d.Y * sy * ppu), rot, color);
    }
}
