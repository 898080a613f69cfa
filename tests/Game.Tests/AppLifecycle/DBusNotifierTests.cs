/*
 * Starts a dbus-daemon of its own for each test and reads the daemon's address from its output.
 * DBusNotifier looks for the notification service by itself, so a test must await Probe before it
 * reads State. FakeNotificationService answers Notify on the same bus and passes the received
 * texts to the test through a task.
 */
using System.Diagnostics;
using Mosswick.Game.Platform;
using Tmds.DBus.Protocol;

namespace Mosswick.Game.Tests.AppLifecycle;

/// <summary>
/// The desktop notifier against a real, private message bus of its own: one test with a stand-in
/// notification service on it, one with none.
/// </summary>
public sealed class DBusNotifierTests : IDisposable
{
    /// <summary>
    /// Upper limit for each wait: a bus that never answers ends in a TimeoutException instead of a
    /// hanging run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly Process? _bus;
    private readonly string? _address;

    public DBusNotifierTests()
    {
        if (!File.Exists("/usr/bin/dbus-daemon"))
        {
            // On a CI machine a missing daemon fails the test. Elsewhere _address stays null, and
            // the tests that need a bus return early and pass.
            Assert.True(Environment.GetEnvironmentVariable("CI") == null, "dbus-daemon is missing on a CI machine");
            return;
        }
        // --nofork keeps the daemon in this very process, so Dispose can kill it;
        // --print-address=1 writes its address to standard output.
        _bus = Process.Start(new ProcessStartInfo("/usr/bin/dbus-daemon", "--session --nofork --print-address=1 --nopidfile")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Blocks until the daemon has printed its address, so no test connects before there is
        // one.
        _address = _bus.StandardOutput.ReadLine();
    }

    public void Dispose()
    {
        if (_bus is { HasExited: false }) _bus.Kill();
        _bus?.Dispose();
    }

    [Fact]
    public async Task A_notification_reaches_the_service_with_its_title_and_text()
    {
        if (_address == null) return;
        using var service = new DBusConnection(_address);
        await service.ConnectAsync();
        var fake = new FakeNotificationService();
        // The handler goes in before the name is requested, and both before the notifier exists.
        // Otherwise the probe could find no service, or a call could arrive with nothing to answer
        // it.
        service.AddMethodHandler(fake);
        await service.RequestNameAsync(DBusNotifier.ServiceName);

        using var notifier = new DBusNotifier(_address);
        await notifier.Probe.WaitAsync(Patience);
        Assert.Equal(NotifierState.Available, notifier.State);

        notifier.Show("Mosswick Cubes", "Puzzle time!");
        var (app, summary, body) = await fake.Received.Task.WaitAsync(Patience);
        // The title text is expected twice, as the application name and as the summary.
        Assert.Equal(("Mosswick Cubes", "Mosswick Cubes", "Puzzle time!"), (app, summary, body));
    }

    [Fact]
    public async Task A_bus_without_a_notification_service_makes_the_notifier_unavailable()
    {
        if (_address == null) return;
        using var notifier = new DBusNotifier(_address);
        await notifier.Probe.WaitAsync(Patience);
        Assert.Equal(NotifierState.Unavailable, notifier.State);
        notifier.Show("Mosswick Cubes", "ignored"); // nothing to call, nothing thrown
    }

    [Fact]
    public async Task An_address_nothing_listens_on_makes_the_notifier_unavailable()
    {
        // Needs no running bus, so there is no early return on a missing address.
        using var notifier = new DBusNotifier("unix:path=/nonexistent/mosswick-bus");
        await notifier.Probe.WaitAsync(Patience);
        Assert.Equal(NotifierState.Unavailable, notifier.State);
    }

    private sealed class FakeNotificationService : IPathMethodHandler
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the bus
        /// handler's call to TrySetResult.
        /// </summary>
        public TaskCompletionSource<(string app, string summary, string body)> Received { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public string Path => DBusNotifier.ObjectPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString == DBusNotifier.ServiceName && request.MemberAsString == "Notify")
            {
                // The reader moves forward field by field, so the number and the string between
                // the application name and the summary must be read even though they are dropped.
                // Fields after the body are left unread.
                var reader = request.GetBodyReader();
                var app = reader.ReadString();
                reader.ReadUInt32();
                reader.ReadString();
                var summary = reader.ReadString();
                var body = reader.ReadString();
                // "u" is the D-Bus signature for one unsigned 32-bit number, the notification id
                // that a Notify caller expects back.
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(1);
                context.Reply(writer.CreateMessage());
                // TrySetResult keeps the first notification and ignores later ones, where
                // SetResult would throw.
                Received.TrySetResult((app, summary, body));
            }
            return default;
        }
    }
}
