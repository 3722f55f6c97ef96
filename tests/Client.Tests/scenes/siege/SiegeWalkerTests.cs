/*
 * Checks how a siege walker moves to a point and picks its motion, and how an animation event is
 * relayed. Walker puts the walker on a figure's scene object and hands it the figure's _anims, so
 * the tests read animator parameters straight from there. Each movement test gives a target or a
 * motion first and then lets Frame or Frames run the engine, since the walker only gets on while
 * frames pass.
 */
using Client.Samples.Siege;
using Client.Scenes.Siege;
using Orrin.Animation;

namespace Client.Tests.Scenes.Siege;

[Collection("Engine")]
public sealed class SiegeWalkerTests : SiegeTestBase
{
    static SiegeSimpleAnimatorControl Walker(Vector3 pos)
    {
        var s = SiegeFigureFactory.Animator("fig", pos);
        // The figure's soldier logic is not wanted here: only its model and animator.
        s.Enabled = false;
        var w = s.SceneObject.Add<SiegeSimpleAnimatorControl>();
        w._anims = s._anims;
        return w;
    }

    [Fact]
    public void The_same_point_twice_is_accepted_once_and_the_walker_snaps_on_within_six_tenths()
    {
        var w = Walker(new Vector3(10, 0, 10));
        var ends = 0;
        w.onMoveEnd = (_, _) => ends++;
        // The target is 5 units away; the repeated call must return false, and ends below shows
        // that onMoveEnd still fires just once.
        Assert.True(w.MoveTo(new Vector3(10, 0, 15)));
        Assert.False(w.MoveTo(new Vector3(10, 0, 15)));
        Frames(3);
        Assert.Equal("run", w.curMotionName);
        Assert.Equal(2f, w._anims![0].GetFloat("runMotionSpeed"));
        while (w.hasMoveTarget && Time.Frame < 500) Frame();
        // Exact equality holds only because the last step sets the target itself; a walker that
        // never arrives leaves the loop at frame 500 and fails here.
        Assert.Equal(new Vector3(10, 0, 15), w.Transform.Position);
        Assert.Equal(1, ends);
        Frames(3);
        Assert.Equal("stand", w.curMotionName);
    }

    public static IEnumerable<object[]> Scales() => [[1f], [2f], [5f]];

    [Theory]
    [MemberData(nameof(Scales))]
    public void A_fast_walker_lands_on_its_target_instead_of_swinging_around_it(float timeScale)
    {
        var w = Walker(new Vector3(10, 0, 10));
        Time.Scale = timeScale;
        // The way is 0.65 + 2.4 = 3.05 units, and a larger time scale makes each step longer, so a
        // step could pass the target.
        w.MoveTo(new Vector3(10, 0, 10.65f + 0.8f * 3));
        Frames(40);
        Assert.False(w.hasMoveTarget);
    }

    [Fact]
    public void Stopping_a_walker_without_a_target_leaves_its_animation_alone()
    {
        var w = Walker(new Vector3(10, 0, 10));
        Frame();
        w.PlayerMotion(SiegeMotionType.win, false);
        w.StopMove();
        Assert.Equal((int)SiegeMotionType.win, w._anims![0].GetInt("curMotion"));
    }

    [Fact]
    public void A_relayed_animation_event_goes_out_from_its_object_with_the_prefix()
    {
        var sender = new SceneObject("sender");
        var relay = new SceneObject("model").Add<SiegeAnimatorEventTriger>();
        relay.trigerObj = sender;
        var got = new List<string>();
        EventManager.instance.AddHandler("SiegeEventType_2", (_, n, _) => got.Add(n), sender);
        relay.SceneObject.Send("OnAnimEvent", "2");
        // The message goes to the model while the handler is registered for sender, so the name
        // arrives only if the relay raises it from trigerObj.
        Assert.Equal(["SiegeEventType_2"], got);
    }
}
