using Mosswick.Engine;

namespace Mosswick.Game.Art;

/// <summary>
/// The same library under its short name. Outside this namespace the simple name <c>Art</c> means
/// the namespace, so code there should use <see cref="ArtLibrary"/> (or an alias to this class).
/// </summary>
public static class Art
{
    public static IReadOnlyList<string> Names => ArtLibrary.Names;
    public static bool Has(string name) => ArtLibrary.Has(name);
    public static Sprite Get(string name) => ArtLibrary.Get(name);
    public static Sprite Cube(int colour1To6) => ArtLibrary.Cube(colour1To6);
    public static void ExportSheet(string pngPath) => ArtLibrary.ExportSheet(pngPath);
}
