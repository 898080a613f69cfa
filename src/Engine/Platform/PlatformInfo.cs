namespace Mosswick.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Facts about the machine the game runs on.</summary>
public sealed class PlatformInfo
{
    public int ScreenWidth { get; private set; } = 540;
    public int ScreenHeight { get; private set; } = 960;
    /// <summary>Safe area in screen pixels (origin lower-left); the whole screen unless a host says otherwise.</summary>
    public Rect SafeArea { get; set; } = new(0, 0, 540, 960);
    public string ApplicationVersion { get; set; } = typeof(PlatformInfo).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Set by a host to leave the run (the desktop window closes).</summary>
    public bool QuitRequested { get; set; }
    private string? _deviceId;

    public void SetScreen(int width, int height)
    {
        var wasFull = SafeArea == new Rect(0, 0, ScreenWidth, ScreenHeight);
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        if (wasFull) SafeArea = new Rect(0, 0, ScreenWidth, ScreenHeight);
    }

    /// <summary>A random id made on first run and kept in the store.</summary>
    public string DeviceUniqueIdentifier
    {
        get
        {
            if (_deviceId != null) return _deviceId;
            var store = EngineLoop.Current?.Store;
            const string key = "device_id";
            if (store != null && store.HasKey(key)) _deviceId = store.GetString(key);
            if (string.IsNullOrEmpty(_deviceId))
            {
                _deviceId = Guid.NewGuid().ToString("D");
                store?.SetString(key, _deviceId);
            }
            return _deviceId;
        }
    }
}
