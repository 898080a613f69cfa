namespace Mosswick.Engine;

/// <summary>
/// Resources by path: text files under a folder ("Levels/3" → Levels/3.json), templates and
/// sprites registered by path with builders.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Func<SceneObject>> _templates = new();
    private readonly Dictionary<string, Func<Sprite>> _spriteBuilders = new();
    private readonly Dictionary<string, Sprite> _sprites = new();
    private readonly Dictionary<string, string> _texts = new();
    private static readonly string[] TextExtensions = [".json", ".txt", ""];

    /// <summary>Folder that text resources are read from.</summary>
    public string? TextRoot { get; set; }

    public void RegisterTemplate(string path, Func<SceneObject> builder) => _templates[path] = builder;
    public void RegisterSprite(string path, Func<Sprite> builder) { _spriteBuilders[path] = builder; _sprites.Remove(path); }
    /// <summary>A text resource held in memory; wins over a file of the same path.</summary>
    public void RegisterText(string path, string text) => _texts[path] = text;
    public void UnregisterText(string path) => _texts.Remove(path);

    public bool Exists(string path) =>
        _templates.ContainsKey(path) || _spriteBuilders.ContainsKey(path) || _texts.ContainsKey(path) || FindTextFile(path) != null;

    public bool HasTemplate(string path) => _templates.ContainsKey(path);

    /// <summary>Builds a fresh copy of a template.</summary>
    public SceneObject Instantiate(string path) =>
        _templates.TryGetValue(path, out var b) ? b() : throw new KeyNotFoundException($"no template at \"{path}\"");

    public Sprite? LoadSprite(string path)
    {
        if (_sprites.TryGetValue(path, out var s)) return s;
        if (!_spriteBuilders.TryGetValue(path, out var b)) return null;
        s = b();
        _sprites[path] = s;
        return s;
    }

    /// <summary>The text at a path, or null when there is none.</summary>
    public string? LoadText(string path)
    {
        if (_texts.TryGetValue(path, out var t)) return t;
        var file = FindTextFile(path);
        return file == null ? null : File.ReadAllText(file);
    }

    /// <summary>An asynchronous load of a template; done on the next frame.</summary>
    public ResourceRequest LoadAsync(string path) => new(path, _templates.ContainsKey(path) || Exists(path), EngineLoop.Current!.FrameCount);

    private string? FindTextFile(string path)
    {
        if (TextRoot == null || path.Contains("..")) return null;
        foreach (var ext in TextExtensions)
        {
            var f = Path.Combine(TextRoot, path + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

