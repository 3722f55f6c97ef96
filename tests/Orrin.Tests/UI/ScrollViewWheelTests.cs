using Orrin.UI;

namespace Orrin.Tests.UI;

/// <summary>
/// The wheel after the content sprang back from one of its ends: a list a thousand rows of 40 long, wheeled past
/// its bottom (where a float step is coarser than the spring's closeness), left alone, optionally hidden and shown
/// again as a closed and reopened window is, then wheeled back up; and a shorter one wheeled past its top and wheeled
/// down again while it still springs back. The later notches must move the content and it must stay there. A wheel
/// over a sideways list, which it cannot move, leaves that list's spring-back alone.
/// </summary>
[Collection("Engine")]
public sealed class ScrollViewWheelTests
{
    const float ClipHeight = 400;

    [Fact]
    public void Sprung_back_to_the_bottom_of_a_long_list_the_view_comes_to_rest_and_says_so()
    {
        using var ui = new UIScene();
        var (p, view) = List(ui, ui.Root, 40000);
        var stopped = 0;
        view.onStoppedMoving = _ => stopped++;
        view.ScrollBy(new Vector3(0, 40000 - ClipHeight, 0));
        ui.Host.Input.MoveMouse(360, 640);
        ui.Step(2);
        ui.Host.Input.Scroll(-1);
        ui.Step(300);
        Assert.Equal(1, stopped);
        Assert.Equal(40000 - ClipHeight, p.Transform.LocalPosition.y, 1);
    }

    [Fact]
    public void A_wheel_over_a_sideways_list_leaves_its_spring_back_under_way()
    {
        using var ui = new UIScene();
        var (_, view) = List(ui, ui.Root, 300);
        view.Movement = UIScrollMovement.Horizontal;
        var input = ui.Host.Input;
        input.MoveMouse(360, 640);
        ui.Step(2);
        input.MouseDown();
        ui.Step();
        input.MoveMouse(460, 640);
        ui.Step();
        input.MouseUp();
        // Past its left end, its coasting over, it springs back.
        for (var i = 0; i < 120 && view.GetmMomentum() != Vector3.Zero; i++) ui.Step();
        Assert.Equal(Vector3.Zero, view.GetmMomentum());
        Assert.True(view.CalculateConstrainOffset().Magnitude > 1, view.CalculateConstrainOffset().ToString());
        input.Scroll(-1);
        ui.Step(300);
        Assert.True(view.CalculateConstrainOffset().Magnitude < 0.01f, view.CalculateConstrainOffset().ToString());
    }

    [Theory]
    [InlineData(40000f, true, 300, false)]
    [InlineData(40000f, true, 300, true)]
    [InlineData(4000f, false, 12, false)]
    public void Notches_after_a_spring_back_from_an_end_move_the_content_and_it_stays(float height, bool atBottom, int framesBetween, bool hideAndShow)
    {
        using var ui = new UIScene();
        var window = new SceneObject("Window");
        window.Transform.SetParent(ui.Root.Transform, false);
        var (p, view) = List(ui, window, height);
        var stopped = 0;
        view.onStoppedMoving = _ => stopped++;
        // The in-bounds position at that end; wheel down (negative) moves the content up, towards the bottom rows.
        var end = atBottom ? height - ClipHeight : 0f;
        if (atBottom) view.ScrollBy(new Vector3(0, end, 0));
        var input = ui.Host.Input;
        input.MoveMouse(360, 640);
        ui.Step(2);

        var past = atBottom ? -1f : 1f;
        input.Scroll(past);
        ui.Step(framesBetween);
        if (hideAndShow)
        {
            window.SetActive(false);
            ui.Step(5);
            window.SetActive(true);
            ui.Step();
        }
        var stoppedBefore = stopped;
        input.Scroll(-past);
        ui.Step();
        input.Scroll(-past);
        ui.Step(300);

        var moved = (p.Transform.LocalPosition.y - end) * past;
        Assert.True(moved > 40, $"two notches moved the content {moved} from its end");
        Assert.True(stopped > stoppedBefore, "the view never reported that it stopped moving");
        var rest = p.Transform.LocalPosition.y;
        ui.Step(60);
        Assert.Equal(rest, p.Transform.LocalPosition.y);
        Assert.Equal(-rest, p.ClipOffset.y, 2);
    }

    /// <summary>A clipping panel 400 high with a scroll view and one content widget of that height, its top at the clip area's top.</summary>
    static (UIPanel Panel, UIScrollView View) List(UIScene ui, SceneObject parent, float height)
    {
        var p = ui.Panel("List", 1, parent);
        p.Clipping = UIClipping.Hard;
        p.ClipRegion = new Vector4(0, 0, 280, ClipHeight);
        var view = p.SceneObject.Add<UIScrollView>();
        var content = UIScene.Widget<UIWidget>("Content", p.SceneObject, 1, 0, ClipHeight / 2 - height / 2, 280, (int)height);
        UIScene.Collide(content);
        content.SceneObject.Add<UIDragScroll>();
        return (p, view);
    }
}
