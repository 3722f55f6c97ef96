using Client.LuaBridge;
using Orrin;
using Orrin.Rendering;

namespace Client.Scenes.City;

/// <summary>
/// Lets the city camera make a depth texture on capable devices. Missing device data counts as false / 0 instead of
/// failing the start; the platform kind is the platform's login type.
/// </summary>
[OrrinComponent("MainCityCameraDepth")]
public sealed class MainCityCameraDepth : Behaviour
{
    /// <summary>The depth flag's rule: a GPU-skinning device, and a high memory level or a platform other than kind 0.</summary>
    public static bool WantsDepth(bool isGpuSkin, double memoryLevel, int platformKind) =>
        isGpuSkin && (memoryLevel > 2 || platformKind != 0);

    static object? Read(string path)
    {
        try { return GameGlobalData.instance.getLuaData(path); }
        catch (Exception e) when (e is InvalidOperationException or MissingFieldException) { return null; }
    }

    protected override void OnStart()
    {
        var gpu = Read("UserDeviceInfo.isGpuSkin") is true;
        var level = Read("UserDeviceInfo.memoryLevel") switch
        {
            double d => d, long l => l, int i => i, float f => f, _ => 0,
        };
        if (Get<Camera>() is { } cam && WantsDepth(gpu, level, Client.Platform.PlatformManager.instance.loginType)) cam.WantsDepthTexture = true;
    }
}
