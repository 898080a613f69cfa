using Mosswick.Engine;
using Tmds.DBus.Protocol;

namespace Mosswick.Game.Platform;

/// <summary>
/// Desktop notifications through the freedesktop notification service on the session bus. It looks
/// for the service once, in the background, so no frame ever waits on the bus; without a session
/// bus or a notification service it reports itself unavailable and stays quiet.
/// </summary>
public sealed class DBusNotifier : IDesktopNotifier, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    private const string AppName = "Mosswick Cubes";
    // How long a notification stays up, in milliseconds.
    private const int ExpireMs = 10_000;

    private readonly DBusConnection? _connection;
    private volatile NotifierState _state = NotifierState.Probing;
    private int _failureLogged;

    /// <param name="address">The bus address; null means the session bus of this desktop.</param>
    public DBusNotifier(string? address = null)
    {
        address ??= DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            _state = NotifierState.Unavailable;
            return;
        }
        _connection = new DBusConnection(address);
        Probe = Task.Run(ProbeAsync);
    }

    /// <summary>The background look for the service (tests wait on it).</summary>
    public Task Probe { get; } = Task.CompletedTask;

    public NotifierState State => _state;

    private async Task ProbeAsync()
    {
        try
        {
            await _connection!.ConnectAsync().ConfigureAwait(false);
            var owned = await _connection.CallMethodAsync(NameHasOwnerMessage(), (Message m, object? _) => m.GetBodyReader().ReadBool()).ConfigureAwait(false);
            var activatable = !owned && (await _connection.ListActivatableServicesAsync().ConfigureAwait(false)).Contains(ServiceName);
            _state = owned || activatable ? NotifierState.Available : NotifierState.Unavailable;
        }
        catch (Exception e)
        {
            _state = NotifierState.Unavailable;
            LogFailureOnce("no desktop notifications: " + e.Message);
        }
    }

    private MessageBuffer NameHasOwnerMessage()
    {
        using var writer = _connection!.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: "org.freedesktop.DBus", path: "/org/freedesktop/DBus",
            @interface: "org.freedesktop.DBus", signature: "s", member: "NameHasOwner");
        writer.WriteString(ServiceName);
        return writer.CreateMessage();
    }

    public void Show(string title, string body)
    {
        if (_state != NotifierState.Available || _connection == null) return;
        _ = NotifyAsync(title, body);
    }

    private async Task NotifyAsync(string title, string body)
    {
        try
        {
            await _connection!.CallMethodAsync(NotifyMessage(title, body)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            LogFailureOnce("a desktop notification could not be shown: " + e.Message);
        }
    }

    private MessageBuffer NotifyMessage(string title, string body)
    {
        using var writer = _connection!.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ServiceName,
            signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(ExpireMs);
        return writer.CreateMessage();
    }

    private void LogFailureOnce(string line)
    {
        if (Interlocked.Exchange(ref _failureLogged, 1) == 0) DebugLog.Log(line);
    }

    public void Dispose() => _connection?.Dispose();
}
