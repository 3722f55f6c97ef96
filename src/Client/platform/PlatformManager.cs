namespace Client.Platform;

/// <summary>Platform and device information.</summary>
public sealed class PlatformManager
{
    static PlatformManager? s_instance;
    public static PlatformManager instance => s_instance ??= new PlatformManager();

    public void InitPlatformInfo() { }
    /// <summary>Makes the native bridge's objects.</summary>
    public void Init()
    {
        AndroidBright.Init();
        AndroidFrameWorkManager.Init();
        DesktopKeyboard.Init();
    }
    public void InitNotchScreen() { }
    public string getLanguage() => "en";
    public string getHardWareUniqueCode => Environment.MachineName;
}
