namespace Client.Platform;

/// <summary>Platform and device information.</summary>
public sealed class PlatformManager
{
    static PlatformManager? s_instance;
    public static PlatformManager instance => s_instance ??= new PlatformManager();

    public void InitPlatformInfo() { }
    public void Init() { }
    public void InitNotchScreen() { }
    public string getLanguage() => "en";
    public string getHardWareUniqueCode => Environment.MachineName;
}
