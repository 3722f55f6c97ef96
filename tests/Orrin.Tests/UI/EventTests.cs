/*
 * Checks how pointer input finds its target and which events the target then receives. Widgets get
 * colliders through UIScene.Collide, input is injected through the host, and Step turns it into
 * events that an EventRecorder or a button's handlers note down. The screen is 720 by 1280, so
 * (360, 640) points at the root's origin, where the widgets sit.
 */
using Orrin.UI;

namespace Orrin.Tests.UI;

[Collection("Engine")]
public sealed class EventTests
{
    [Fact]
    public void The_hit_is_the_highest_panel_then_widget_depth_and_clipped_away_content_is_not_hit()
    {
        using var ui = new UIScene();
        var low = ui.Panel("Low", 1);
        var high = ui.Panel("High", 2);
        // Depth 50 is the highest widget depth here, yet it loses to both widgets of the other
        // panel, because panel depth is compared first.
        var under = UIScene.Widget<UIWidget>("Under", low.SceneObject, 50);
        var over = UIScene.Widget<UIWidget>("Over", high.SceneObject, 0);
        var overTop = UIScene.Widget<UIWidget>("OverTop", high.SceneObject, 3);
        UIScene.Collide(under);
        UIScene.Collide(over);
        UIScene.Collide(overTop);
        ui.Step();
        Assert.Equal(overTop.SceneObject, UICamera.Raycast(new Vector2(360, 640), out _));

        overTop.SceneObject.SetActive(false);
        over.SceneObject.SetActive(false);
        Assert.Equal(under.SceneObject, UICamera.Raycast(new Vector2(360, 640), out _));

        // Content scrolled outside its clipping panel's area cannot be clicked.
        low.Clipping = UIClipping.Hard;
        // The area now covers x 150 to 250, while the pointer is at x 0. The widget is still under
        // the pointer, but its visible part is not.
        low.ClipRegion = new Vector4(200, 0, 100, 100);
        Assert.Null(UICamera.Raycast(new Vector2(360, 640), out _));
    }

    [Fact]
    public void Injected_input_gives_press_click_double_click_and_drag_sequences()
    {
        using var ui = new UIScene();
        var p = ui.Panel("P", 0);
        var w = UIScene.Widget<UIWidget>("B", p.SceneObject, 0, 0, 0, 200, 200);
        UIScene.Collide(w);
        var rec = w.SceneObject.Add<EventRecorder>();
        var input = ui.Host.Input;

        input.Click(360, 640);
        ui.Step(3);
        Assert.Equal(["hover:True", "press:True", "press:False", "click"], rec.Events);

        rec.Events.Clear();
        // The pointer already rests on the widget, so no new hover event comes. This click follows
        // the first closely enough to add "double" after "click".
        input.Click(360, 640);
        ui.Step(3);
        Assert.Equal(["press:True", "press:False", "click", "double"], rec.Events);

        rec.Events.Clear();
        ui.Step(10); // past the double-click time
        input.MouseDown();
        ui.Step();
        input.MoveMouse(370, 660);
        ui.Step();
        input.MoveMouse(380, 680);
        ui.Step();
        input.MouseUp();
        ui.Step();
        // The first move both starts the drag and delivers its first delta. A press that turned
        // into a drag ends with "dragend" and gives no click.
        Assert.Equal(["press:True", "dragstart", "drag", "drag", "press:False", "dragend"], rec.Events);
    }

    [Fact]
    public void A_still_pointer_shows_a_tooltip_after_a_second_and_the_wheel_scrolls_the_hovered()
    {
        using var ui = new UIScene();
        var p = ui.Panel("P", 0);
        var w = UIScene.Widget<UIWidget>("B", p.SceneObject, 0);
        UIScene.Collide(w);
        var rec = w.SceneObject.Add<EventRecorder>();
        ui.Host.Input.MoveMouse(360, 640);
        // The 40 steps must last longer than the one-second tooltip delay.
        ui.Step(40);
        Assert.Contains("tooltip:True", rec.Events);
        ui.Host.Input.Scroll(1);
        ui.Step();
        Assert.Contains("scroll", rec.Events);
        // A move of one pixel is enough to take the tooltip down.
        ui.Host.Input.MoveMouse(361, 640);
        ui.Step();
        Assert.Equal("tooltip:False", rec.Events[^1]);
    }

    [Fact]
    public void A_button_click_runs_its_handlers_and_a_thrower_does_not_stop_the_others()
    {
        using var ui = new UIScene();
        var p = ui.Panel("P", 0);
        var w = UIScene.Widget<UIWidget>("B", p.SceneObject, 0);
        UIScene.Collide(w);
        var button = w.SceneObject.Add<UIButton>();
        var calls = new List<string>();
        // The thrower is added first, so the other two run only if its exception is contained.
        EventDelegate.Add(button.onClick, () => throw new InvalidOperationException("boom"));
        EventDelegate.Add(button.onClick, () => calls.Add("second"));
        EventDelegate.Add(button.onClick, () => calls.Add("once"), oneShot: true);
        ui.Host.Input.Click(360, 640);
        ui.Step(3);
        Assert.Equal(["second", "once"], calls);
        // The one-shot handler is removed after it ran, which leaves two of three. The thrower
        // stays in the list.
        Assert.Equal(2, button.onClick.Count);

        button.IsEnabled = false;
        // Gives the button time to reach its disabled colour, which is compared exactly below.
        ui.Step(10);
        ui.Host.Input.Click(360, 640);
        ui.Step(3);
        Assert.Equal(["second", "once"], calls);
        Assert.Equal(button.DisabledColor, w.Color);
    }
}
