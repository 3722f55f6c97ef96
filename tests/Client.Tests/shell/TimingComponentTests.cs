/*
 * Steps a headless host in simulated 0.1-second frames to check when Delay and DestroyGO switch
 * their object off or on. Each assertion sits clearly before or after the 0.5-second mark, so
 * rounding in the summed steps cannot change a result.
 */
namespace Client.Tests.Shell;

[Collection("Engine")]
public sealed class TimingComponentTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_delay_hides_its_tree_at_start_and_shows_it_after_its_time_although_hidden()
    {
        var root = new SceneObject("delayed");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        root.Add<Delay>().delayTime = 0.5f;
        _host.Step(1, 0.1);
        Assert.False(root.ActiveSelf);
        Assert.False(child.ActiveSelf);
        // One step plus these three make 0.4 s, still short of 0.5; the next three reach 0.7.
        _host.Step(3, 0.1);
        Assert.False(root.ActiveSelf);
        _host.Step(3, 0.1);
        Assert.True(root.ActiveSelf);
        Assert.True(child.ActiveInTree);
    }

    [Fact]
    public void A_timed_hide_is_forgotten_when_disabled_and_starts_afresh_when_enabled_again()
    {
        var o = new SceneObject("timed");
        var d = o.Add<DestroyGO>();
        d.Enabled = false;
        d.enTime = 0.5f;
        d.Enabled = true;
        _host.Step(3, 0.1);
        d.Enabled = false;
        _host.Step(5, 0.1);
        Assert.True(o.ActiveSelf);
        d.Enabled = true;
        // The count must restart at zero: had the earlier 0.3 s been kept, these three steps would
        // reach 0.6 and hide the object.
        _host.Step(3, 0.1);
        Assert.True(o.ActiveSelf);
        _host.Step(4, 0.1);
        Assert.False(o.ActiveSelf);
        Assert.True(o.IsAlive);
    }

    [Fact]
    public void Without_a_time_nothing_is_hidden()
    {
        var o = new SceneObject("untimed");
        o.Add<DestroyGO>();
        _host.Step(30, 0.1);
        Assert.True(o.ActiveSelf);
    }
}
