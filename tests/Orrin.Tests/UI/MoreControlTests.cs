/*
 * Exercises single UI controls: grid, text field, toggles, panel spring, progress bar, centring
 * and grouped tweens. Tests build their own `UIScene`, which is disposed at the end, attach a
 * control to a `SceneObject`, and then set its properties, feed keys to the host or send it
 * messages such as `OnSelect` and `OnClick` directly, with no pointer involved. Where a result
 * comes from frame updates, `Step` runs the frames first. Callbacks write into locals, so the
 * assertions cover how often they ran and with what argument as well as the final state.
 */
using Orrin.UI;

namespace Orrin.Tests.UI;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other; these need that because
/// they touch static state such as `UIInput.current`, `UIServices.SetClipboard` and `Clipboard`.
/// </summary>
[Collection("Engine")]
public sealed class MoreControlTests
{
    /// <summary>
    /// The two rows pin different rounding. A vertical grid drops the fraction of the cell height
    /// before multiplying (40 * 3 = 120), while a horizontal one multiplies first and then drops it
    /// (40.7 * 3 = 122.1, so 122). The widget starts at 100 by 100, so only the long side shows the
    /// resizing.
    /// </summary>
    [Theory]
    [InlineData(UIGridArrangement.Vertical, 100f, 40.7f, 3, 100, 120)]
    [InlineData(UIGridArrangement.Horizontal, 40.7f, 100f, 3, 122, 100)]
    public void A_grid_sizes_its_widget_to_its_children(UIGridArrangement arrangement, float cw, float ch, int children, int width, int height)
    {
        using var ui = new UIScene();
        var p = ui.Panel("P", 0);
        var w = UIScene.Widget<UIWidget>("Grid", p.SceneObject, 0, 0, 0, 100, 100);
        var grid = w.SceneObject.Add<UIGrid>();
        grid.Arrangement = arrangement;
        grid.CellWidth = cw;
        grid.CellHeight = ch;
        grid.updateUIWidget = true;
        for (var i = 0; i < children; i++) new SceneObject("C" + i).Transform.SetParent(w.Transform, false);
        ui.Step();
        Assert.Equal(width, w.Width);
        Assert.Equal(height, w.Height);
        var last = w.Transform.GetChild(children - 1).LocalPosition;
        // Positions keep the fraction that the widget size loses: the third child is at -81.4, not
        // -80. The factor 2 fits three children only, so a row with another count needs it
        // changed.
        Assert.Equal(arrangement == UIGridArrangement.Vertical ? -ch * 2 : 0, last.y, 3);
    }

    [Fact]
    public void Keyboard_enter_does_nothing_when_inactive_and_makes_the_field_current_while_it_runs()
    {
        using var ui = new UIScene();
        var o = new SceneObject("Field");
        var input = o.Add<UIInput>();
        UIInput? seen = null;
        var once = 0;
        // `current` has to be read inside the callback, because it is null again once
        // `KeyBoardEnter` returns.
        EventDelegate.Add(input.onKeyboardEnter, () => seen = UIInput.current);
        EventDelegate.Add(input.onKeyboardEnter, () => once++, oneShot: true);
        o.SetActive(false);
        input.KeyBoardEnter();
        Assert.Null(seen);
        o.SetActive(true);
        input.KeyBoardEnter();
        // The second call on the active field shows that the one-shot delegate was removed after
        // its first run, as `once` stays at 1.
        input.KeyBoardEnter();
        Assert.Same(input, seen);
        Assert.Null(UIInput.current);
        Assert.Equal(1, once);
    }

    [Fact]
    public void A_selected_field_takes_typed_text_backspace_and_enter()
    {
        using var ui = new UIScene();
        var o = new SceneObject("Field");
        var input = o.Add<UIInput>();
        input.CharacterLimit = 5;
        var submitted = 0;
        EventDelegate.Add(input.onSubmit, () => submitted++);
        o.Send("OnSelect", true);
        // Six characters meet a limit of five: each Chinese character counts as one, so only the
        // "d" is dropped.
        ui.Host.Input.Type("中文abcd");
        ui.Step();
        Assert.Equal("中文abc", input.Value);
        // Both keys arrive in the same frame, and the field handles them together: "c" is removed
        // and the text is submitted once.
        ui.Host.Input.Tap(Key.Backspace);
        ui.Host.Input.Tap(Key.Return);
        ui.Step();
        Assert.Equal("中文ab", input.Value);
        Assert.Equal(1, submitted);
    }

    [Fact]
    public void Copy_and_paste_in_a_field_go_through_the_toolkit_clipboard()
    {
        using var ui = new UIScene();
        var handed = new List<string>();
        UIServices.SetClipboard = handed.Add;
        var o = new SceneObject("Field");
        var input = o.Add<UIInput>();
        input.CharacterLimit = 8;
        o.Send("OnSelect", true);
        ui.Host.Input.Type("ab");
        // Control stays held through both the copy and the paste, until it is released further
        // down.
        ui.Host.Input.Press(Key.Control);
        ui.Host.Input.Tap(Key.C);
        ui.Step();
        // Nothing was selected explicitly, so the copy takes the whole value. It must reach both
        // the `SetClipboard` hook and `Clipboard`, since the hook is replaced here by a plain
        // list.
        Assert.Equal(["ab"], handed);
        Assert.Equal("ab", Clipboard.GetText());

        // Pasted text is added after "ab" with its newline and tab removed, then cut at the limit:
        // 2 + 3 letters leave room for 3 digits, giving "abxyz012".
        Clipboard.SetText("x\ny\tz0123456789");
        ui.Host.Input.Tap(Key.V);
        ui.Step();
        Assert.Equal("abxyz012", input.Value);
        // Without Control the keys are letters, not commands.
        ui.Host.Input.Release(Key.Control);
        ui.Host.Input.Tap(Key.C);
        ui.Step();
        Assert.Single(handed);
    }

    [Fact]
    public void Toggles_of_a_group_are_exclusive()
    {
        using var ui = new UIScene();
        var a = new SceneObject("A").Add<UIToggle>();
        var b = new SceneObject("B").Add<UIToggle>();
        a.Group = b.Group = 1;
        a.Value = true;
        b.SceneObject.SendNoArg("OnClick");
        Assert.False(a.Value);
        Assert.True(b.Value);
        // A click on the toggle that is already on must not turn it off, or the group would be
        // left with none.
        b.SceneObject.SendNoArg("OnClick");
        Assert.True(b.Value);
    }

    /// <summary>The far target lies where a float step is coarser than the spring's closeness (the end of a long list).</summary>
    [Theory]
    [InlineData(200f, 3)]
    [InlineData(39600.3f, 1)]
    public void A_spring_ends_exactly_on_its_target_with_the_clip_following_and_reports_once(float y, int clipDigits)
    {
        // Near 39600 neighbouring floats are about 0.004 apart, so a spring that only waits for a
        // tiny remaining distance could stall short of its target. The position must therefore
        // match exactly, while the clip offset gets a looser tolerance on that row.
        using var ui = new UIScene();
        var p = ui.Panel("P", 0);
        p.Clipping = UIClipping.Hard;
        var done = new List<object?>();
        var sp = SpringPanel.Begin(p.SceneObject, new Vector3(0, y, 0), 13f);
        sp.parmSelf = 7;
        sp.onFinished = done.Add;
        ui.Step(120);
        Assert.Equal(new Vector3(0, y, 0), p.Transform.LocalPosition);
        Assert.Equal(-y, p.ClipOffset.y, clipDigits);
        // The list holds one entry, so the callback ran once in 120 frames and was handed
        // `parmSelf`.
        Assert.Equal([7], done);
        Assert.False(sp.Enabled);
    }

    [Fact]
    public void A_progress_bar_sizes_its_foreground_and_reports_changes()
    {
        using var ui = new UIScene();
        var p = ui.Panel("P", 0);
        var fg = UIScene.Widget<UIWidget>("Fg", p.SceneObject, 1, 0, 0, 200, 20);
        fg.Pivot = UIPivot.Left;
        var bar = fg.SceneObject.Add<UIProgressBar>();
        bar.ForegroundWidget = fg;
        var changes = 0;
        EventDelegate.Add(bar.onChange, () => changes++);
        ui.Step();
        bar.Value = 0.25f;
        Assert.Equal(50, fg.Width);
        // Values above 1 are clamped, so the foreground returns to its full width of 200 instead
        // of growing to 400.
        bar.Value = 2f;
        Assert.Equal(200, fg.Width);
        // The handler was attached before the first step, so this count also shows that the step
        // raised no change of its own.
        Assert.Equal(2, changes);
        var finished = new List<object?>();
        bar.parmSelf = "bar";
        bar.onDragFinished = finished.Add;
        fg.SceneObject.Send("OnPress", false);
        Assert.Equal(["bar"], finished);
    }

    [Fact]
    public void Centering_on_a_child_springs_it_to_the_clip_centre_and_reports_with_the_parameter()
    {
        using var ui = new UIScene();
        var p = ui.Panel("List", 0);
        p.Clipping = UIClipping.Hard;
        p.ClipRegion = new Vector4(0, 0, 300, 300);
        var view = p.SceneObject.Add<UIScrollView>();
        view.Movement = UIScrollMovement.Vertical;
        var content = new SceneObject("Content");
        content.Transform.SetParent(p.Transform, false);
        var center = content.Add<UICenterOnChild>();
        for (var i = 0; i < 5; i++) UIScene.Widget<UIWidget>("C" + i, content, 0, 0, -i * 100, 100, 90);
        var centred = new List<(SceneObject, object?)>();
        center.parmSelf = 3;
        center.onCenter = (go, parm) => centred.Add((go, parm));
        ui.Step();
        var target = content.Transform.GetChild(3);
        center.CenterOn(target);
        ui.Step(120);
        var local = p.Transform.WorldToLocal(target.Position);
        // The target sits at y = -300 inside the panel. Scrolling moves the panel and shifts its
        // clip the other way, so it is the clip centre that must arrive at -300.
        Assert.Equal(p.FinalClipRegion.y, local.y, 2);
        Assert.Single(centred);
        // This 3 is `parmSelf`; that the target is also child 3 is a coincidence.
        Assert.Equal(3, centred[0].Item2);
        Assert.Same(target.SceneObject, center.centeredObject);
    }

    [Fact]
    public void A_play_tween_reports_once_all_its_tweens_have_ended()
    {
        using var ui = new UIScene();
        var o = new SceneObject("T");
        var a = o.Add<UIScaleTween>();
        a.To = new Vector3(2, 2, 2);
        a.Duration = 0.1f;
        var b = o.Add<UIPositionTween>();
        b.To = new Vector3(10, 0, 0);
        b.Duration = 0.5f;
        // Both tweens are switched off so that they wait for `Play` instead of running by
        // themselves.
        a.Enabled = b.Enabled = false;
        var play = o.Add<UIPlayTween>();
        var done = 0;
        EventDelegate.Add(play.onFinished, () => done++);
        play.Play(true);
        // Five frames must be too few for the longer duration of 0.5, and the 25 in total must
        // cover it. A change to the frame time used by `Step` can break either assertion.
        ui.Step(5);
        Assert.Equal(0, done);
        ui.Step(20);
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(10, 0, 0), o.Transform.LocalPosition);
    }
}
