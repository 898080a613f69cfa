using System.Text.Json;
using Mosswick.Engine.Raylib;

namespace Mosswick.App;

/// <summary>
/// The window's last place and size, kept in the data folder as window.json so the next start
/// opens where the player left it. A missing or unreadable file just means "no memory".
/// </summary>
public sealed class WindowMemory(string path)
{
    public const string FileName = "window.json";

    public string Path { get; } = path;

    private sealed record Stored(int X, int Y, int Width, int Height);

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public DesktopRect? Load()
    {
        try
        {
            if (!File.Exists(Path)) return null;
            var s = JsonSerializer.Deserialize<Stored>(File.ReadAllText(Path), Json);
            return s == null ? null : new DesktopRect(s.X, s.Y, s.Width, s.Height);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"mosswick: ignoring the remembered window ({e.Message})");
            return null;
        }
    }

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public void Save(DesktopRect bounds)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = Path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new Stored(bounds.X, bounds.Y, bounds.Width, bounds.Height), Json));
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"mosswick: could not remember the window ({e.Message})");
        }
    }
}
