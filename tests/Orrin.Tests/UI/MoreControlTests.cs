using Orrin.UI;

namespace Orrin.Tests.UI;

[Collection("Engine")]
public sealed class MoreControlTests
{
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
        EventDelegate.Add(input.onKeyboardEnter, () => seen = UIInput.current);
        EventDelegate.Add(input.onKeyboardEnter, () => once++, oneShot: true);
        o.SetActive(false);
        input.KeyBoardEnter();
        Assert.Null(seen);
        o.SetActive(true);
        input.KeyBoardEnter();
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
        ui.Host.Input.Type("中文abcd");
        ui.Step();
        Assert.Equal("中文abc", input.Value);
        ui.Host.Input.Tap(Key.Backspace);
        ui.Host.Input.Tap(Key.Return);
        ui.Step();
        Assert.Equal("中文ab", input.Value);
        Assert.Equal(1, submitted);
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
        b.SceneObject.SendNoArg("OnClick");
        Assert.True(b.Value);
    }

    [Fact]
    public void A_spring_ends_exactly_on_its_target_with_the_clip_following_and_reports_once()
    {
        using var ui = new UIScene();
        var p = ui.Panel("P", 0);
        p.Clipping = UIClipping.Hard;
        var done = new List<object?>();
        var sp = SpringPanel.Begin(p.SceneObject, new Vector3(0, 200, 0), 13f);
        sp.parmSelf = 7;
        sp.onFinished = done.Add;
        ui.Step(120);
        Assert.Equal(new Vector3(0, 200, 0), p.Transform.LocalPosition);
        Assert.Equal(-200, p.ClipOffset.y, 3);
        Assert.Equal([7], done);
        Assert.False(sp.Enabled);
    }
}
