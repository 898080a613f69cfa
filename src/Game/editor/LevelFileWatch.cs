using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Editor;

/// <summary>
/// For a game started straight in a level (a designer's <c>--level N</c> beside the editor): each
/// match reads its level file afresh, and when the file is not what the last match read, a
/// one-line notice says it was reloaded. A file that no longer reads is the match's own error alert.
/// </summary>
public sealed class LevelFileWatch
{
    public const float NoticeSeconds = 4f;

    private readonly Dictionary<string, string> _lastRead = new();

    /// <summary>Watches the matches of this loop.</summary>
    public static void Install(EngineLoop loop)
    {
        loop.Services.GetOrAdd<LevelFileWatch>();
        if (!MatchSceneBuilder.Extensions.Contains(Check)) MatchSceneBuilder.Extensions.Add(Check);
    }

    private static readonly Action<GameScene> Check = static scene =>
    {
        if (EngineLoop.Current?.Services.TryGet<LevelFileWatch>() is not { } watch) return;
        // A play-test's level comes from the editor, not from a file.
        if (scene.Given?.Level != null) return;
        var resource = GameData.LevelResourceName(MatchServices.CurrentSelectedLevel);
        if (watch.Changed(resource, GameData.TextSource(resource)) && scene.canvas != null)
            Show(scene.canvas.SceneObject, resource + " changed on disk: reloaded");
    };

    /// <summary>Notes the text a match is about to read; true when it differs from what the last match of that level read.</summary>
    public bool Changed(string resource, string? text)
    {
        if (text == null) return false;
        var had = _lastRead.TryGetValue(resource, out var last);
        _lastRead[resource] = text;
        return had && last != text;
    }

    private static void Show(SceneObject canvas, string line)
    {
        var label = UiKit.Label(canvas, "ReloadNotice", line, 40, Color.White, new Vector2(1000, 70), outline: 4f);
        var rt = label.SceneObject.RectTransform!;
        rt.Pin(new Vector2(0.5f, 0f), new Vector2(0, 60));
        label.SceneObject.AddComponent<FadeAfter>().Seconds = NoticeSeconds;
    }

    /// <summary>Fades the notice out and removes it.</summary>
    private sealed class FadeAfter : Component
    {
        public float Seconds;
        private float _age;

        protected override void Update()
        {
            _age += Time.deltaTime;
            if (_age < Seconds) return;
            var text = SceneObject.GetComponent<Text>();
            var obj = SceneObject;
            Enabled = false;
            if (text == null) { SceneObject.Destroy(obj); return; }
            obj.Loop.Tweens.Value(1f, 0f, 0.4f, v => text.color = text.color.WithAlpha(v), obj).OnComplete(() => SceneObject.Destroy(obj));
        }
    }
}
