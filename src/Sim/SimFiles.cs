using Mosswick.Game.Common;
using Mosswick.Game.Scenes;

namespace Mosswick.Sim;

/// <summary>
/// Reads the designer's files. Every failure is a <see cref="LevelDataException"/> named by the
/// file path, so the one line the tool prints points at the file to fix.
/// </summary>
public static class SimFiles
{
    public static Level ReadLevel(string path)
    {
        var level = LevelReader.ReadLevel(path, ReadText(path));
        try
        {
            // The match's own set-up check; run here so its complaint names the file, not "Levels/<id>".
            GameScene.CheckLevel(level);
        }
        catch (LevelDataException e)
        {
            throw new LevelDataException(path, e.Problem, e.JsonPath, e);
        }
        return level;
    }

    /// <summary>The file given, else the packaged "game_configuration".</summary>
    public static GameConfiguration ReadConfiguration(string? path) =>
        path == null ? GameData.LoadConfiguration() : LevelReader.ReadConfiguration(path, ReadText(path));

    private static string ReadText(string path)
    {
        if (Directory.Exists(path)) throw new LevelDataException(path, "is a folder, not a file", null);
        if (!File.Exists(path)) throw new LevelDataException(path, "file not found", null);
        try
        {
            return LevelText.Decode(path, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelDataException(path, "cannot read the file: " + OneLine(e.Message), null, e);
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
