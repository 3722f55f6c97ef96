namespace Client.Platform;

/// <summary>The platform services' static state, put back with the engine's.</summary>
public static class PlatformStatics
{
    public static void ResetStatics()
    {
        BigDataManager.ResetStatics();
        NativeBridge.ResetStatics();
        AndroidFrameWorkManager.ResetStatics();
        PlatformManager.ResetStatics();
        LogUpLoadManager.ResetStatics();
        SonvarManager.ResetStatics();
        Client.Net.PingManager.ResetStatics();
    }
}
