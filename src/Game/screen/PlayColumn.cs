using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Game.Screen;

/// <summary>
/// The centred portrait column the layouts are made for: the canvas's full width on a screen of
/// 9:16 or taller, 9/16 of its height on a wider one. Scene backgrounds cover the whole window;
/// what belongs next to the board (corner buttons, praise texts) keeps inside this column, placed
/// from the canvas's centre so a wide window does not pull it to the far edge.
/// </summary>
public static class PlayColumn
{
    /// <summary>The column's width on a canvas of <paramref name="canvasSize"/> (canvas units).</summary>
    public static float Width(Vector2 canvasSize) => MathF.Max(0f, MathF.Min(canvasSize.X, canvasSize.Y / ScreenRatio.Reference));

    /// <summary>The column's half width on a root canvas.</summary>
    public static float HalfWidth(Canvas canvas) => Width(canvas.CanvasSize) / 2f;

    /// <summary>
    /// Moves a centre <paramref name="x"/> so that something <paramref name="halfWidth"/> either side
    /// of it stays inside a column of <paramref name="columnHalfWidth"/>, <paramref name="margin"/> in
    /// from its edges; something wider than the column is centred.
    /// </summary>
    public static float KeepInside(float x, float halfWidth, float columnHalfWidth, float margin = 0f)
    {
        var room = columnHalfWidth - margin - halfWidth;
        return room <= 0f ? 0f : Math.Clamp(x, -room, room);
    }
}
