/*
 * Checks the desktop log wiring end to end on a headless host, with the log in a temporary folder.
 * The test attaches the open file and a string-backed terminal, installs the game, then writes
 * through both logging APIs and provokes a refused backend request. The file must hold each of
 * those lines, while the terminal, attached with verbose off, gets the warning and the error but
 * not the debug line.
 */
using Logs;
using Mosswick.Engine;
using Mosswick.Game.Tests.Core;
using Mosswick.Game.Tests.Network;
using Network;

namespace Mosswick.Game.Tests.Logs;

/// <summary>The desktop game's wiring: whatever API wrote a line, the log file has it.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mosswick-log-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = FrameworkTestKit.NewHost();

    public void Dispose()
    {
        // The folder does not exist if the test failed before the log was opened, and deleting a
        // missing folder throws.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Lines_of_both_APIs_and_a_backend_transfer_error_reach_the_log_file_and_errors_the_terminal()
    {
        _host.Loop.MakeCurrent();
        var terminal = new StringWriter();
        string text;
        using (var file = LogFile.Open(_folder, _host.Loop.Clock, out var failure))
        {
            Assert.NotNull(file);
            LogRouting.Attach(file, terminal, verbose: false);
            GameBoot.Install(_host.Loop, new GameBootOptions());

            Log.i("profile answer");
            Log.w("slow disk");
            DebugLog.Log("push-WinPopup");

            var net = new ScriptedTransport { Answer = (_, _) => ScriptedTransport.Refused() };
            var api = new SceneObject(NetworkAPI.ObjectName).AddComponent<NetworkAPI>();
            api.serverUrl = "http://backend.test/";
            api.transport = net.Send;
            api.StatsStartLevel(3);
            // These frames run inside the using block so the refused request can report while the
            // file is open.
            _host.Frames(5);
            Assert.NotEmpty(net.Sent);
        }
        text = File.ReadAllText(Path.Combine(_folder, LogFolder.LogFileName));

        Assert.Contains("debug profile answer", text);
        Assert.Contains("warning slow disk", text);
        Assert.Contains("debug push-WinPopup", text);
        Assert.Contains("error stats/startLevel: Connection refused (127.0.0.1:5080)", text);
        var shown = terminal.ToString();
        Assert.Contains("slow disk", shown);
        Assert.Contains("Connection refused (127.0.0.1:5080)", shown);
        Assert.DoesNotContain("push-WinPopup", shown);
    }
}
