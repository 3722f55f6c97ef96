/*
 * Checks the two listeners that turn messages on a scene object into handler calls. For
 * UIEventListener the tests send OnClick and OnDrag through the object and look at which handler
 * ran, which depends on the handlers set, on needsActiveCollider and on the object's colliders.
 * UEventTriggerListener is called directly through its pointer methods. Further tests cover what
 * happens to handlers and held values on Clear, on destruction and when a handler throws. Each
 * test builds its own host, since objects need a running engine.
 */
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
        // The value given to Add reaches addClick as its first argument. The listener already on
        // the object is reused, as the Assert.Same below shows.
        UIEventListener.Add(go, "owner");
        Assert.Same(l, UIEventListener.Get(go));
        go.SendNoArg("OnClick");
        Assert.Equal(["parm:owner"], calls);

        // With the collider off the click leaves the list unchanged, while the drag sent after it
        // still adds "drag:3".
        box.Enabled = false;
        go.SendNoArg("OnClick");
        go.Send("OnDrag", new Vector2(3, 0));
        Assert.Equal(["parm:owner", "drag:3"], calls);

        // The box is still disabled here, so the click gets through because the check is switched
        // off; with addClick gone it falls to the plain handler.
        l.needsActiveCollider = false;
        l.addClick = null;
        go.SendNoArg("OnClick");
        Assert.Equal("plain", calls[^1]);
    }

    /// <summary>
    /// In "-box +sphere" one enabled 3D collider is enough. In "-capsule +box2d" the disabled
    /// capsule is a 3D collider, so the enabled 2D one does not count and the click is dropped.
    /// </summary>
    public static TheoryData<string, bool> Colliders => new()
    {
        // the object's colliders (+ enabled, - disabled) -> whether a click gets through
        { "+sphere", true },
        { "+capsule", true },
        { "+mesh", true },
        { "-box +sphere", true },
        { "-sphere", false },
        { "-capsule +box2d", false },
        { "+box2d", true },
        { "-box2d", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Colliders))]
    public void Any_enabled_3D_collider_lets_clicks_through_and_a_2D_one_only_without_3D(string colliders, bool heard)
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("Btn");
        foreach (var c in colliders.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first character of a token is the sign and the rest the kind, so "+mesh" adds a
            // MeshCollider and leaves it enabled. A kind not listed becomes a BoxCollider2D.
            Collider added = c[1..] switch
            {
                "sphere" => go.Add<SphereCollider>(),
                "capsule" => go.Add<CapsuleCollider>(),
                "mesh" => go.Add<MeshCollider>(),
                "box" => go.Add<BoxCollider>(),
                _ => go.Add<BoxCollider2D>(),
            };
            added.Enabled = c[0] == '+';
        }
        var clicks = 0;
        UIEventListener.Get(go).onClick = _ => clicks++;
        go.SendNoArg("OnClick");
        Assert.Equal(heard ? 1 : 0, clicks);
    }

    [Fact]
    public void The_trigger_listener_calls_each_set_handler_with_its_object()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("Btn");
        var l = UEventTriggerListener.Get(go);
        Assert.Same(l, UEventTriggerListener.Get(go));
        var calls = new List<string>();
        l.onClick = o => calls.Add("click " + o.Name);
        l.onDown = _ => calls.Add("down");
        l.onUpdateSelect = _ => calls.Add("update");
        // No up handler is set, so OnPointerUp must pass silently and leave no entry between
        // "down" and "click Btn".
        l.OnPointerDown();
        l.OnPointerUp();
        l.OnPointerClick();
        l.OnUpdateSelected();
        Assert.Equal(["down", "click Btn", "update"], calls);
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
        // Clear dropped the values, so they are set again for the destruction to find and dispose.
        l.parameter = p;
        l.delegateObject = d;
        EngineObject.Destroy(go);
        // Destroy takes effect with the next frame, so the listener's clean-up is checked after a
        // step.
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
        // The counter is added after the listener, so its click shows that delivery went on past
        // the exception.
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
        // The C# object can still be read after its scene object is destroyed, which is how the
        // test sees that the handlers were let go.
        Assert.Null(l.onClick);
        Assert.Null(l.addPress);
    }

    sealed class ClickCounter : Behaviour
    {
        public int Clicks;
        /// <summary>
        /// The engine finds this private method by the message name, so renaming it would stop the
        /// count.
        /// </summary>
        void OnClick() => Clicks++;
    }

    sealed class Disposable : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }
}
