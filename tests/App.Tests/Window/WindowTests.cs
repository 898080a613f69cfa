/*
 * Runs the built game as a child process and judges it from outside, by its exit code, error
 * output, screenshots and the files in its data folder. The window tests go through GameProcess,
 * which supplies the display and the data folder, while the argument test starts dotnet directly
 * and needs neither. Inspect reduces a screenshot to its size and a colour count, and the editor
 * tests use it too. Runs within one test share a temp folder, and so what was saved there;
 * separate tests do not.
 */
using System.Diagnostics;
using Mosswick.Engine.Raylib;
using SkiaSharp;

namespace Mosswick.App.Tests;

[Collection(RealWindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mosswick-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>How many clearly different colours a picture holds (a blank or flat window has one or two).</summary>
    internal static (int Width, int Height, int Colours) Inspect(string png)
    {
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        var colours = new HashSet<int>();
        // Samples one pixel in sixteen, which is plenty for a colour count: a 540 × 960 picture
        // gives 135 × 240 = 32,400 samples.
        for (var y = 0; y < bitmap.Height; y += 4)
            for (var x = 0; x < bitmap.Width; x += 4)
            {
                var c = bitmap.GetPixel(x, y);
                // Packs the top four bits of each channel into 12 bits, so close shades count as
                // one: (200, 100, 50) and (207, 111, 63) both give 12, 6, 3, or 0xC63.
                colours.Add((c.Red >> 4) << 8 | (c.Green >> 4) << 4 | (c.Blue >> 4));
            }
        return (bitmap.Width, bitmap.Height, colours.Count);
    }

    [WindowFact]
    public void The_start_scene_shows_in_a_real_window_and_its_screenshot_is_not_blank()
    {
        var shot = Path.Combine(_dir, "home.png");
        var (exit, _, err) = GameProcess.Run(_dir, TimeSpan.FromSeconds(90), "--screenshot", shot, "--frames", "60");
        Assert.True(exit == 0, err);
        var (w, h, colours) = Inspect(shot);
        // The first window is 9:16, fitted to the screen, never above 540 × 960.
        Assert.Equal((int)Math.Ceiling(h * 9 / 16.0), w);
        // A range, because the height depends on the monitor: the Xvfb that Display starts is 1024
        // high, for which WindowPlacement gives 519 × 921.
        Assert.True(h <= 960 && h >= 500, $"a first window {w} × {h}");
        Assert.True(colours > 60, $"only {colours} colours: the window looks blank");
    }

    [WindowFact]
    public void A_sound_device_that_nobody_hears_is_closed_and_the_game_runs_on_in_silence()
    {
        // ALSA's null device takes sound as fast as it is mixed, as on a machine without a sound card;
        // left open, its mixing thread spins a whole core.
        const string alsaConf = "/usr/share/alsa/alsa.conf";
        var psi = GameProcess.StartInfo(_dir, "--frames", "20");
        // Without the system's ALSA configuration there is nothing to include, so the environment
        // stays as it is and the other message is expected.
        var hasAlsa = File.Exists(alsaConf);
        if (hasAlsa)
        {
            var conf = Path.Combine(_dir, "asound-null.conf");
            // The angle brackets load the system configuration first; the exclamation mark then
            // replaces its default device instead of merging with it.
            File.WriteAllText(conf, $"<{alsaConf}>\npcm.!default {{ type null }}\n");
            psi.Environment["ALSA_CONFIG_PATH"] = conf;
            // A desktop's sound server would be tried before ALSA; this one cannot be reached.
            psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(_dir, "no-sound-server");
        }
        var (exit, _, err) = GameProcess.Run(psi, TimeSpan.FromSeconds(90));
        Assert.True(exit == 0, err);
        Assert.Contains(hasAlsa ? "sound off: the sound device takes sound faster than it can play it" : "sound off: no sound device", err);
    }

    [WindowFact]
    public void The_window_opens_where_it_was_left_unless_that_no_longer_fits_a_monitor()
    {
        // The runs below share _dir, so each one starts from what the run before it or the test
        // left in this file.
        var memory = Path.Combine(_dir, WindowMemory.FileName);
        var (exit, _, err) = GameProcess.Run(_dir, TimeSpan.FromSeconds(90), "--frames", "20");
        Assert.True(exit == 0, err);
        var first = new WindowMemory(memory).Load();
        Assert.NotNull(first);
        Assert.Equal((int)Math.Ceiling(first!.Value.Height * 9 / 16.0), first.Value.Width);

        // Runs the game again on the same folder. A run can write the window memory itself, as the
        // first one did, so the test sets the file anew before each call.
        string Shot(string name)
        {
            var shot = Path.Combine(_dir, name + ".png");
            var run = GameProcess.Run(_dir, TimeSpan.FromSeconds(90), "--screenshot", shot, "--frames", "20");
            Assert.True(run.Exit == 0, run.Err);
            return shot;
        }

        // A window the player resized comes back at that size.
        new WindowMemory(memory).Save(new DesktopRect(20, 30, 420, 700));
        // On the 1280 × 1024 Xvfb screen the saved window ends at x 440 and y 730, wholly inside,
        // as it must be to be restored.
        var (w, h, _) = Inspect(Shot("restored"));
        Assert.Equal((420, 700), (w, h));

        // One left on a monitor that is gone opens at the first size again, as does a damaged file.
        new WindowMemory(memory).Save(new DesktopRect(50_000, 30, 420, 700));
        var gone = Inspect(Shot("gone"));
        Assert.Equal((first.Value.Width, first.Value.Height), (gone.Width, gone.Height));
        File.WriteAllText(memory, "{ not json");
        var damaged = Inspect(Shot("damaged"));
        Assert.Equal((first.Value.Width, first.Value.Height), (damaged.Width, damaged.Height));
    }

    [WindowFact]
    public void A_match_starts_straight_from_the_command_line()
    {
        var shot = Path.Combine(_dir, "match.png");
        var (exit, _, err) = GameProcess.Run(_dir, TimeSpan.FromSeconds(90), "--level", "4", "--seed", "7", "--screenshot", shot, "--frames", "45");
        Assert.True(exit == 0, err);
        Assert.True(Inspect(shot).Colours > 60);
    }

    [WindowFact]
    public void Debug_lines_go_to_the_log_file_and_reach_the_terminal_only_with_verbose()
    {
        var shot = Path.Combine(_dir, "log.png");
        // GameProcess points XDG_STATE_HOME at the data folder, which is why the log turns up
        // under _dir.
        var log = Path.Combine(_dir, "mosswick", "mosswick.log");
        const string debugLine = "Current tutorial step";

        var (exit, _, err) = GameProcess.Run(_dir, TimeSpan.FromSeconds(90), "--level", "1", "--screenshot", shot, "--frames", "20");
        Assert.True(exit == 0, err);
        Assert.DoesNotContain(debugLine, err);
        // Has to be read before the second run, which moves this log to mosswick.log.1 and starts
        // a new one.
        var first = File.ReadAllText(log);
        Assert.Contains("debug " + debugLine, first);

        (exit, _, err) = GameProcess.Run(_dir, TimeSpan.FromSeconds(90), "--level", "1", "--screenshot", shot, "--frames", "20", "--verbose");
        Assert.True(exit == 0, err);
        Assert.Contains(debugLine, err);
        // The previous run's log is kept beside the new one.
        Assert.Equal(first, File.ReadAllText(log + ".1"));
        Assert.Contains(debugLine, File.ReadAllText(log));
    }

    [Theory]
    [InlineData("--level", "zero")]
    [InlineData("--frames")]
    [InlineData("--no-such-flag")]
    public void Bad_arguments_exit_2_with_a_usage_line(params string[] args)
    {
        // Built by hand because GameProcess.StartInfo requires a display, and this test also runs
        // without one. It would also append --data-dir, while the lone --frames must stay last to
        // be without a value.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting, since a child blocked on a full error pipe would never
        // exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("usage: mosswick", err);
    }
}
