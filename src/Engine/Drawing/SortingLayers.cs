namespace Mosswick.Engine;

public static class SortingLayers
{
    public const string Game = "Game";
    public const string UI = "UI";

    /// <summary>Layers draw in this order; unknown names draw first.</summary>
    public static int IndexOf(string layer) => layer switch { Game => 1, UI => 2, _ => 0 };
}
