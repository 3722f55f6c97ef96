using Client.UI;
using Orrin;
using Orrin.Physics;
using Orrin.UI;

namespace Client.Tests.UI;

[Collection("Engine")]
public sealed class UIEventListenerTests
{
    [Fact]
    public void The_parameterized_handler_wins_and_a_disabled_collider_drops_clicks_but_not_drags()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("Btn");
        var box = go.Add<BoxCollider>();
        var l = UIEventListener.Get(go);
        var calls = new List<string>();
        l.onClick = _ => calls.Add("plain");
        l.addClick = (p, _) => calls.Add("parm:" + p);
        l.onDrag = (_, d) => calls.Add("drag:" + d.x.ToString(System.Globalization.CultureInfo.InvariantCulture));
        UIEventListener.Add(go, "owner");
        Assert.Same(l, UIEventListener.Get(go));
        go.SendNoArg("OnClick");
        Assert.Equal(["parm:owner"], calls);

        box.Enabled = false;
        go.SendNoArg("OnClick");
        go.Send("OnDrag", new Vector2(3, 0));
        Assert.Equal(["parm:owner", "drag:3"], calls);

        l.needsActiveCollider = false;
        l.addClick = null;
        go.SendNoArg("OnClick");
        Assert.Equal("plain", calls[^1]);
    }

    [Fact]
    public void Destroying_the_listener_disposes_its_lua_values_and_clear_forgets_without_disposing()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("Btn");
        var l = UIEventListener.Get(go);
        var p = new Disposable();
        var d = new Disposable();
        l.parameter = p;
        l.delegateObject = d;
        l.Clear();
        Assert.Null(l.delegateObject);
        Assert.False(d.Disposed);
        l.parameter = p;
        l.delegateObject = d;
        EngineObject.Destroy(go);
        host.Step();
        Assert.True(p.Disposed);
        Assert.True(d.Disposed);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_receivers_still_get_the_click()
    {
        using var host = new HeadlessHost();
        using var log = new TestSupport.LogCatcher();
        var go = new SceneObject("Btn");
        go.Add<BoxCollider>();
        var l = UIEventListener.Get(go);
        l.onClick = _ => throw new InvalidOperationException("handler fault");
        var other = go.Add<ClickCounter>();
        go.SendNoArg("OnClick");
        Assert.Equal(1, other.Clicks);
        Assert.True(log.Contains("handler fault"));
    }

    [Fact]
    public void A_destroyed_listener_holds_no_handlers()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("Btn");
        var l = UIEventListener.Get(go);
        l.onClick = _ => { };
        l.addPress = (_, _, _) => { };
        EngineObject.Destroy(go);
        host.Step();
        Assert.Null(l.onClick);
        Assert.Null(l.addPress);
    }

    sealed class ClickCounter : Behaviour
    {
        public int Clicks;
        void OnClick() => Clicks++;
    }

    sealed class Disposable : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }
}
