using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Content;

namespace Mosswick.Game.Editor;

/// <summary>Installs the level editor into a loop: the game, then the editor's scene in front of it.</summary>
public static class EditorBoot
{
    public const string SceneName = "EditorScene";

    /// <summary>The packaged file of level <paramref name="number"/>.</summary>
    public static string PackagedLevelFile(int number) =>
        System.IO.Path.Combine(GameData.PackagedRoot, "Levels", number.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json");

    /// <summary>Returns the first scene: the editor, or the game's alert when the game itself cannot start.</summary>
    public static string Install(EngineLoop loop, GameBootOptions options, string path, IDifficultyRunner? runner)
    {
        var first = GameBoot.Install(loop, options);
        if (first == Scenes.StartupAlertScene.SceneName) return first;
        var session = LoopServices.Of<EditorSession>();
        session.Path = System.IO.Path.GetFullPath(path);
        session.Runner = runner;
        session.Config = GameData.LoadConfiguration();
        Open(session);
        if (session.Document is { IsNew: true })
        {
            session.AskingSize = true;
            session.Say($"New level {System.IO.Path.GetFileName(session.Path)}: choose its size, then Start");
        }
        loop.Scenes.Register(SceneName, EditorSceneBuilder.Build);
        // Every way out of a play-test's match (its end popups' Map, a failed load) comes back here.
        loop.Scenes.Register(SceneNames.Level, EditorSceneBuilder.Build);
        loop.Scenes.Register(SceneNames.Home, EditorSceneBuilder.Build);
        if (!MatchSceneBuilder.Extensions.Contains(PlaytestWatch.Attach)) MatchSceneBuilder.Extensions.Add(PlaytestWatch.Attach);
        return SceneName;
    }

    /// <summary>(Re)opens the session's file; a file that does not read leaves the session without a document and says why.</summary>
    public static void Open(EditorSession session)
    {
        try
        {
            session.Document = LevelDocument.Open(session.Path, session.NewWidth, session.NewHeight);
            session.OpenError = null;
        }
        catch (LevelDataException e)
        {
            session.Document = null;
            session.OpenError = e.Message;
            session.Say(e.Message, error: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            session.Document = null;
            session.OpenError = $"{session.Path}: {LevelDataException.OneLine(e.Message, 160)}";
            session.Say(session.OpenError, error: true);
        }
    }
}
