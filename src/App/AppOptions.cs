namespace Mosswick.App;

/// <summary>The command line of <c>mosswick</c>.</summary>
public sealed class AppOptions
{
    public int? Level { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public string? Screenshot { get; private set; }
    public int Frames { get; private set; }
    public bool Benchmark { get; private set; }
    /// <summary>Frames the benchmark measures after its warm-up (default 600); a long run plays a match to its end and back to the map.</summary>
    public int FramesMeasured { get; private set; } = 600;
    /// <summary>A scripted player taps the match (demos and the progress-survival test).</summary>
    public bool Autoplay { get; private set; }
    /// <summary>A saved match played in the window (a replay file of a packaged level).</summary>
    public string? Replay { get; private set; }
    /// <summary>Frames a second the window is paced to (default 60).</summary>
    public int Fps { get; private set; } = 60;
    /// <summary>The backend's base URL: --server, else $MOSSWICK_SERVER, else the local server.</summary>
    public string ServerUrl { get; private set; } = Network.ServerAddress.Default;
    /// <summary>Debug lines in the terminal too (they always go to the log file).</summary>
    public bool Verbose { get; private set; }
    /// <summary>Window size in pixels; without it the window opens where it was last time, or fitted to the screen.</summary>
    public (int Width, int Height)? Size { get; private set; }
    /// <summary>The level file the editor opens (--edit N names the packaged level N), or null to play.</summary>
    public string? Edit { get; private set; }
    /// <summary>Reduced motion for this run, whatever the settings hold (not stored).</summary>
    public bool ReducedMotion { get; private set; }
    /// <summary>This run's display scale in per cent (100, 125 or 150), whatever the settings hold (not stored).</summary>
    public int? Scale { get; private set; }
    /// <summary>Paint the desktop icons into this folder and exit (packaging).</summary>
    public string? ExportIcons { get; private set; }

    /// <summary>Starts in the match of <paramref name="level"/> (a replay's level).</summary>
    public void PlayLevel(int level) => Level = level;

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        string? server = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Next(string flag) => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{flag} needs a value");
            int NextInt(string flag)
            {
                var v = Next(flag);
                return int.TryParse(v, out var n) ? n : throw new ArgumentException($"{flag} needs a whole number, not \"{v}\"");
            }
            switch (args[i])
            {
                case "--level": o.Level = NextInt("--level"); if (o.Level < 1) throw new ArgumentException("--level must be 1 or more"); break;
                case "--data-dir": o.DataDir = Next("--data-dir"); break;
                case "--seed": o.Seed = NextInt("--seed"); break;
                case "--screenshot": o.Screenshot = Next("--screenshot"); break;
                case "--frames": o.Frames = NextInt("--frames"); if (o.Frames < 1) throw new ArgumentException("--frames must be 1 or more"); break;
                case "--benchmark": o.Benchmark = true; break;
                case "--frames-measured": o.FramesMeasured = NextInt("--frames-measured"); if (o.FramesMeasured is < 1 or > 1_000_000) throw new ArgumentException("--frames-measured must be 1 to 1000000"); break;
                case "--fps": o.Fps = NextInt("--fps"); if (o.Fps is < 1 or > 1000) throw new ArgumentException("--fps must be 1 to 1000"); break;
                case "--autoplay": o.Autoplay = true; break;
                case "--replay": o.Replay = Next("--replay"); break;
                case "--server": server = Next("--server"); break;
                case "--verbose": o.Verbose = true; break;
                case "--edit":
                {
                    var v = Next("--edit");
                    o.Edit = int.TryParse(v, out var n) ? n >= 1 ? Mosswick.Game.Editor.EditorBoot.PackagedLevelFile(n) : throw new ArgumentException("--edit N needs a level number of 1 or more")
                        : v;
                    break;
                }
                case "--reduced-motion": o.ReducedMotion = true; break;
                case "--scale":
                    o.Scale = NextInt("--scale");
                    if (o.Scale is not (100 or 125 or 150)) throw new ArgumentException("--scale must be 100, 125 or 150");
                    break;
                case "--export-icons": o.ExportIcons = Next("--export-icons"); break;
                case "--size":
                {
                    var v = Next("--size");
                    var parts = v.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 100 || h < 100)
                        throw new ArgumentException($"--size needs WIDTHxHEIGHT of at least 100x100, not \"{v}\"");
                    o.Size = (w, h);
                    break;
                }
                case "--help" or "-h": throw new HelpRequested();
                default: throw new ArgumentException($"unknown argument \"{args[i]}\"");
            }
        }
        if (o.Replay != null && (o.Autoplay || o.Benchmark || o.Level != null)) throw new ArgumentException("--replay plays its own level; it takes no --level, --autoplay or --benchmark");
        if (o.Screenshot != null && o.Frames == 0) o.Frames = 60;
        o.ServerUrl = Network.ServerAddress.Resolve(server);
        return o;
    }

    public const string Usage =
        "usage: mosswick [--level N] [--data-dir DIR] [--seed N] [--screenshot FILE --frames N] [--benchmark [--frames-measured N]] [--autoplay] [--replay FILE] [--size WxH] [--verbose] [--server URL] [--fps N] [--edit N|FILE] [--reduced-motion] [--scale 100|125|150] [--export-icons DIR]";

    public sealed class HelpRequested : Exception { }
}
