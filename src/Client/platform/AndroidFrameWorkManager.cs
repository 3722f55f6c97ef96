namespace Client.Platform;

/// <summary>The device's framework helper (free storage and other device calls); answered by <see cref="DesktopNativeCalls"/> on the desktop.</summary>
public sealed class AndroidFrameWorkManager : Behaviour
{
    static AndroidFrameWorkManager? _instance;

    public static AndroidFrameWorkManager instance => Init();

    /// <summary>Makes the helper's object once per process; later calls find it.</summary>
    public static AndroidFrameWorkManager Init()
    {
        if (_instance != null && _instance.IsAlive) return _instance;
        var holder = new SceneObject("AndroidFrameWorkManager");
        holder.KeepAcrossLoads();
        _instance = holder.Add<AndroidFrameWorkManager>();
        return _instance;
    }

    /// <summary>The free bytes of the storage that holds the persistent folder.</summary>
    public long getSDAvailableSize() => DesktopNativeCalls.getSDAvailableSize();
}
