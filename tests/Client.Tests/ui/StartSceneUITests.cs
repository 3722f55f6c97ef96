/*
 * Builds the start scene in a headless host and checks that it yields one UI root, one UI camera
 * and a live start window on the menu layer. Event handlers are reset before and after, since the
 * event manager is shared.
 */
using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.UI;

namespace Client.Tests.UI;

[Collection("Engine")]
public sealed class StartSceneUITests : IDisposable
{
    readonly HeadlessHost _host = new();

    public StartSceneUITests() => EventManager.instance.Init();

    public void Dispose()
    {
        EventManager.instance.Init();
        LuaManager.DestoryLua();
        _host.Dispose();
    }

    [Fact]
    public void The_start_scene_has_the_UI_root_and_camera_and_registers_the_start_window_on_MENU()
    {
        StartScene.Create();
        _host.Step();
        Assert.Single(UIRoot.List);
        Assert.Single(UICamera.List);
        var win = WinsManager.instance.GetWin(GameStart.StartWindowName);
        Assert.NotNull(win);
        Assert.True(win!.isAlive);
        Assert.Same(LayerManager.MENU!.Transform, win.Transform.Parent);
        Assert.Equal(0, win.winId);
        // IsWindowRoot is a delegate that has to be installed by now, or this call throws.
        Assert.True(UIServices.IsWindowRoot!(win.SceneObject));
    }
}
