/*
 * Checks that the city camera takes its depth texture setting from the UserDeviceInfo Lua table.
 * The table exists only between initLuaData and DisposeLuaData, so the constructor and Dispose
 * bracket each case with them.
 */
using Client.LuaBridge;
using Client.Platform;
using Client.Scenes.City;
using Client.Tests.LuaBridge;
using Orrin.Rendering;

namespace Client.Tests.Scenes;

/// <summary>The city camera's depth switch reads the device data the scripts hold and the platform's login type.</summary>
[Collection("Engine")]
public sealed class CityCameraDepthTests : IDisposable
{
    readonly LuaTestEnv _env = new();

    public CityCameraDepthTests() => GameGlobalData.instance.initLuaData();

    public void Dispose()
    {
        GameGlobalData.instance.DisposeLuaData();
        _env.Dispose();
    }

    [Theory]
    [InlineData(true, 3.0, true)]
    [InlineData(true, 2.0, false)]
    [InlineData(false, 3.0, false)]
    public void The_depth_texture_follows_the_device_data_and_this_platform_kind(bool gpu, double memory, bool depth)
    {
        var info = Assert.IsType<LuaTable>(GameGlobalData.instance.getLuaData("UserDeviceInfo"));
        info["isGpuSkin"] = gpu;
        info["memoryLevel"] = memory;
        // The expected values hold for login type 0; on another platform a memory level of 2 would
        // be enough.
        Assert.Equal(0, PlatformManager.instance.loginType);
        var o = new SceneObject("city camera");
        var cam = o.Add<Camera>();
        o.Add<MainCityCameraDepth>();
        // The table is filled before this frame, in which the component applies the setting to the
        // camera.
        _env.Host.Step();
        Assert.Equal(depth, cam.WantsDepthTexture);
    }
}
