/*
 * Exercises the static Log calls, the LogsManager singleton behind them and its list of wrappers,
 * with LogCapture collecting the lines written. The manager is shared static state, so the
 * constructor deletes it before each test and Dispose deletes it again afterwards. The tests call
 * init themselves, send messages, and compare the captured lines, or the calls recorded by
 * CountingWrapper, with exact expected lists.
 */
using Logs;
using Mosswick.Game.Tests.Core;

namespace Mosswick.Game.Tests.Logs;

public sealed class LogsTests : IDisposable
{
    private readonly LogCapture _log;

    public LogsTests()
    {
        // Deleting writes a line of its own, so it comes before the capture exists; otherwise that
        // line could end up in _log.Lines.
        Singleton<LogsManager>.Delete(); // every test starts before init
        _log = new LogCapture();
    }

    public void Dispose()
    {
        _log.Dispose();
        Singleton<LogsManager>.Delete();
    }

    private sealed class CountingWrapper : BaseLogsWrapper
    {
        public readonly List<string> Calls = new();
        public override void Init() => Calls.Add("Init");
        public override void LogWarning(string message) => Calls.Add("W:" + message);
        public override void LogError(string message) => Calls.Add("E:" + message);
        public override void LogInfo(string message) => Calls.Add("I:" + message);
    }

    public sealed class Plain { }

    [Fact]
    public void Before_init_every_level_is_dropped()
    {
        Log.e("abc");
        Log.w("abc");
        Log.i("abc");
        Assert.Empty(_log.Lines);
        Assert.Empty(LogsManager.Instance.wrappers);
    }

    [Fact]
    public void After_one_init_each_level_writes_the_bare_message_once()
    {
        LogsManager.Instance.init();
        Log.i("abc");
        Log.e("disk full");
        Log.w("slow frame");
        Assert.Equal(new[] { "abc", "disk full", "slow frame" }, _log.Lines);
    }

    [Fact]
    public void Each_init_adds_an_output_and_calls_Init_on_all_of_them()
    {
        var counting = new CountingWrapper();
        // Reading Instance creates the manager without init, so this wrapper is in the list early
        // enough to hear both init calls.
        LogsManager.Instance.wrappers.Add(counting);
        LogsManager.Instance.init();
        LogsManager.Instance.init();
        Assert.Equal(new[] { "Init", "Init" }, counting.Calls);
        // The counting wrapper plus one output per init makes 3; the two outputs are why each
        // message is captured twice below.
        Assert.Equal(3, LogsManager.Instance.wrappers.Count);

        counting.Calls.Clear();
        Log.e("x");
        Log.w("y");
        Log.i("z");
        // 7 matches none of the levels 0 to 2, so neither the wrapper nor the outputs get the
        // message.
        LogsManager.Instance.Log((LogLevel)7, "ignored");
        Assert.Equal(new[] { "E:x", "W:y", "I:z" }, counting.Calls);
        Assert.Equal(new[] { "x", "x", "y", "y", "z", "z" }, _log.Lines);
    }

    [Fact]
    public void Delete_writes_its_line_and_the_next_Instance_is_new()
    {
        var first = Singleton<Plain>.Instance;
        Assert.Same(first, Singleton<Plain>.Instance);
        Singleton<Plain>.Delete();
        Assert.Equal(new[] { "Deleting Singleton with type: Mosswick.Game.Tests.Logs.LogsTests+Plain" }, _log.Lines);
        Assert.NotSame(first, Singleton<Plain>.Instance);

        LogsManager.Instance.init();
        Singleton<LogsManager>.Delete();
        Assert.Equal("Deleting Singleton with type: Logs.LogsManager", _log.Lines[^1]);
        // Log now reaches a new manager, which has no wrappers until its own init, so the message
        // is dropped.
        Log.i("after delete");
        Assert.DoesNotContain("after delete", _log.Lines);
    }

    [Fact]
    public void Levels_have_their_numbers()
    {
        Assert.Equal((0, 1, 2), ((int)LogLevel.Error, (int)LogLevel.Warning, (int)LogLevel.Info));
    }
}
