/*
 * Starts the built game as a child process with --export-icons and checks the files it leaves in a
 * temporary folder.
 */
using System.Diagnostics;

namespace Mosswick.App.Tests;

/// <summary>Packaging paints the desktop icons with the game itself, where no display may exist.</summary>
public sealed class IconExportTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance, so parallel runs do not meet in one folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mosswick-export-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The child creates the folder, so it may be missing if the run failed early.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Export_icons_writes_every_hicolor_size_and_the_icns_without_a_display()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.GameDll);
        psi.ArgumentList.Add("--export-icons");
        psi.ArgumentList.Add(_dir);
        // Without these two variables the child can reach neither an X11 nor a Wayland display.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(_dir, "state");

        var (exit, stdout, stderr) = GameProcess.Run(psi, TimeSpan.FromSeconds(60));

        Assert.True(exit == 0, stderr);
        var listed = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Eight PNG sizes and one icns file, a line of output for each.
        Assert.Equal(9, listed.Length);
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            var png = Path.Combine(_dir, "hicolor", $"{size}x{size}", "apps", "mosswick.png");
            Assert.Contains(png, listed);
            // The first four bytes of the PNG signature show that an image was written, not an
            // empty file.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(png)[..4]);
        }
        Assert.Contains(Path.Combine(_dir, "mosswick.icns"), listed);
    }
}
