using System.Globalization;
using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.Common;

/// <summary>Loads the packaged level and configuration resources.</summary>
public static class FileUtils
{
    /// <summary>
    /// Loads the text resource at <paramref name="path"/> (no extension) through
    /// <see cref="GameData.TextSource"/> and reads it into a new T. A missing resource or a
    /// failed reading throws <see cref="LevelDataException"/>.
    /// </summary>
    public static T LoadJsonFile<T>(LevelReader reader, string path) where T : class
    {
        var text = GameData.TextSource(path)
            ?? throw new LevelDataException(path, "resource not found", null);
        return reader.Read<T>(path, text);
    }
}

/// <summary>Resource texts a loop reads instead of the packaged files (a test's own levels): path → text, or null when there is none.</summary>
public sealed record ResourceTexts(Func<string, string?> Read);

public static class GameData
{
    public const string ConfigurationResource = "game_configuration";

    /// <summary>
    /// Where resource text comes from: resource path → text, or null when there is none. The
    /// packaged Resources/&lt;path&gt;.json next to the executable, unless the running loop was
    /// given its own <see cref="ResourceTexts"/>.
    /// </summary>
    public static Func<string, string?> TextSource => EngineLoop.Current?.Services.TryGet<ResourceTexts>()?.Read ?? ReadPackagedFile;
    /// <summary>The folder the packaged resources are copied to.</summary>
    public static string PackagedRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static string LevelResourceName(int number) => "Levels/" + number.ToString(CultureInfo.InvariantCulture);

    public static Level LoadLevel(int number) => FileUtils.LoadJsonFile<Level>(new LevelReader(), LevelResourceName(number));

    public static GameConfiguration LoadConfiguration() =>
        FileUtils.LoadJsonFile<GameConfiguration>(new LevelReader(), ConfigurationResource);

    public static string? ReadPackagedFile(string path)
    {
        if (path.Contains("..", StringComparison.Ordinal)) return null;
        var file = Path.Combine(PackagedRoot, path + ".json");
        return File.Exists(file) ? LevelText.Decode(path, File.ReadAllBytes(file)) : null;
    }
}
