namespace Mosswick.Game.Common;

/// <summary>
/// A level or configuration resource that could not be read. The message is one line:
/// "Levels/7: unknown BlockType "Block9" at $.tiles[12].type".
/// </summary>
public sealed class LevelDataException : Exception
{
    public LevelDataException(string resourceName, string problem, string? jsonPath, Exception? inner = null)
        : base(Format(resourceName, problem, jsonPath), inner)
    {
        ResourceName = resourceName;
        Problem = problem;
        JsonPath = jsonPath;
    }

    /// <summary>The resource path, such as "Levels/7" or "game_configuration".</summary>
    public string ResourceName { get; }

    /// <summary>What is wrong, without the resource and the path.</summary>
    public string Problem { get; }

    /// <summary>Where in the document ("$.tiles[12].type"), or null when the resource itself is missing.</summary>
    public string? JsonPath { get; }

    private static string Format(string resourceName, string problem, string? jsonPath) =>
        jsonPath == null ? $"{resourceName}: {problem}" : $"{resourceName}: {problem} at {jsonPath}";
}
