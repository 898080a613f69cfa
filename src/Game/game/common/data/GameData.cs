using Mosswick.Core;
using Mosswick.Engine;
using System.Globalization;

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

public static class GameData
{
    // Kept per loop: a source set by one run (or one test) is never seen by another.
    private sealed class Hooks
    {
        public Func<string, string?> TextSource = ReadPackagedFile;
    }

    public const string ConfigurationResource = "game_configuration";

    /// <summary>
    /// Where resource text comes from: resource path → text, or null when there is none. Reads
    /// Resources/&lt;path&gt;.json next to the executable until the engine's resource store is
    /// plugged in (for example <c>GameData.TextSource = store.LoadText</c>).
    /// </summary>
    public static Func<string, string?> TextSource
    {
        // With no loop running (a tool reading a level) the packaged files answer.
        get => EngineLoop.Current is { } loop ? loop.Services.GetOrAdd<Hooks>().TextSource : ReadPackagedFile;
        set => LoopServices.Of<Hooks>().TextSource = value;
    }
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
