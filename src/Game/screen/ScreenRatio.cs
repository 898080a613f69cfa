using Mosswick.Engine;

namespace Mosswick.Game.Screen;

/// <summary>The portrait shape the layouts are made for: height ÷ width = 16 ÷ 9.</summary>
public static class ScreenRatio
{
    public const float Reference = 16f / 9f;

    /// <summary>Screen height ÷ width in pixels.</summary>
    public static float Of(PlatformInfo platform) => platform.ScreenHeight / (float)platform.ScreenWidth;
}
