using Mosswick.Engine;

namespace Mosswick.Game.Screen;

/// <summary>
/// A frames-per-second counter along the bottom edge of the screen (development builds); the
/// shown value is refreshed every <see cref="interval"/> seconds.
/// </summary>
public class FpsDisplay : Component
{
    public float interval = 0.2f;
    public float startTime;
    public float dt;
    public int flameCnt;
    public int fps;

    protected override void LateUpdate()
    {
        dt = Time.time - startTime;
        flameCnt++;
        if (dt < interval) return;
        fps = (int)(flameCnt / dt);
        flameCnt = 0;
        startTime = Time.time;
    }

    protected override void OnGUI()
    {
        var w = Engine.Platform.ScreenWidth;
        var h = Engine.Platform.ScreenHeight;
        var strip = h / 10;
        Gui.Label(new Rect(0, h - strip, w, strip), string.Format("FPS:{0}", fps), strip, Color.White);
    }
}
