/*
 * Checks how a controller's selected index drives the items bound to it: position, size, sprite
 * name, colour, visibility and button state. Make builds a panel whose items Bind ties to the
 * piece "look", and PrepareAll then applies the start state. The first three tests change the
 * index through the controller or a handle and read the result from the widgets. The last two go
 * the other way, saving widget values back into an item's dataList, and use items that have no
 * controller set.
 */
using Orrin;
using Orrin.UI;

namespace Client.Tests.UI;

[Collection("Engine")]
public sealed class UIControllerTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    sealed record Panel(UIController Controller, SceneObject Box, UISprite Sprite, SceneObject Badge, ExtendButton Button);

    /// <summary>
    /// A dataList holds one entry per state, so index 1 reads the second entry. chosenIndexs
    /// instead names the states in which an on/off item is on: the badge shows in state 1, the
    /// button is enabled in state 0.
    /// </summary>
    static Panel Make(int startIndex = 0)
    {
        var root = new SceneObject("Panel");
        var c = root.Add<UIController>();
        c.controllerList.Add(new UIControllerPiece("look") { _selectedIndex = startIndex, desc = ["small", "big"] });
        var box = new SceneObject("Box");
        box.Transform.SetParent(root.Transform, false);
        var sprite = box.Add<UISprite>();
        Bind(box.Add<UIControllerItem_Position>(), c).dataList.AddRange([new Vector3(0, 0, 0), new Vector3(50, 10, 0)]);
        // The fractions show how a size becomes whole pixels: 120.9 must end as 120, where
        // rounding would give 121.
        Bind(box.Add<UIControllerItem_Size>(), c).dataList.AddRange([new Vector2(60, 30), new Vector2(120.9f, 40.5f)]);
        Bind(box.Add<UIControllerItem_SpriteName>(), c).dataList.AddRange(["s0", "s1"]);
        Bind(box.Add<UIControllerItem_WidgetColor>(), c).dataList.AddRange([Color.White, new Color(1, 0, 0, 1)]);
        var badge = new SceneObject("Badge");
        badge.Transform.SetParent(root.Transform, false);
        Bind(badge.Add<UIControllerItem_Visiblity>(), c).chosenIndexs.Add(1);
        var btnObj = new SceneObject("Btn");
        btnObj.Transform.SetParent(root.Transform, false);
        btnObj.Add<UISprite>();
        var button = btnObj.Add<ExtendButton>();
        Bind(btnObj.Add<UIControllerItem_ButtonEnabled>(), c).chosenIndexs.Add(0);
        // This item names a piece the controller does not have, so PrepareAll logs an error for it
        // and still prepares the others.
        var stray = new SceneObject("Stray");
        stray.Transform.SetParent(root.Transform, false);
        var s = stray.Add<UIControllerItem_Visiblity>();
        s.controller = c;
        s.controllerName = "nope";
        // Items must be bound and filled by now, because this call already applies the start
        // state: with index 0 the sprite is 60 wide before any switch.
        c.PrepareAll();
        return new Panel(c, box, sprite, badge, button);
    }

    static T Bind<T>(T item, UIController c) where T : UIControllerItem
    {
        item.controller = c;
        item.controllerName = "look";
        return item;
    }

    [Fact]
    public void Switching_applies_every_kind_of_item()
    {
        // The catcher has to exist before Make, since the error is logged inside PrepareAll.
        using var log = new LogCatcher();
        var p = Make();
        Assert.True(log.Contains("error: item[Panel/Stray]'s controller name[nope] not found."));
        Assert.False(p.Badge.ActiveSelf);
        Assert.Equal(60, p.Sprite.Width);
        p.Controller.SetControllerIndex("look", 1);
        Assert.Equal(new Vector3(50, 10, 0), p.Box.Transform.LocalPosition);
        Assert.Equal((120, 40), (p.Sprite.Width, p.Sprite.Height));
        Assert.Equal("s1", p.Sprite.SpriteName);
        Assert.Equal(new Color(1, 0, 0, 1), p.Sprite.Color);
        Assert.True(p.Badge.ActiveSelf);
        Assert.False(p.Button.SceneObject.Get<UISprite>()!.Color == Color.White);
        // Index 5 is past the two states. The badge goes off because 5 is not among its chosen
        // states, while the sprite name has no entry 5 and so keeps s1.
        p.Controller.SetControllerIndex("look", 5);
        Assert.False(p.Badge.ActiveSelf);
        Assert.Equal("s1", p.Sprite.SpriteName);
    }

    [Fact]
    public void The_same_index_applies_nothing_until_refreshed_and_minus_one_applies_nothing()
    {
        var p = Make();
        // A name written straight to the sprite makes a re-apply visible: setting index 0 again
        // leaves it alone, and RefreshController puts s0 back.
        p.Sprite.SpriteName = "other";
        p.Controller.SetControllerIndex("look", 0);
        Assert.Equal("other", p.Sprite.SpriteName);
        p.Controller.RefreshController("look");
        Assert.Equal("s0", p.Sprite.SpriteName);
        var q = Make(startIndex: -1);
        Assert.Equal("", q.Sprite.SpriteName);
    }

    [Fact]
    public void A_handle_and_its_controller_share_one_index()
    {
        var p = Make(startIndex: 1);
        var h = p.Controller.GetController("look")!;
        // Setting the index on the handle applies the items at once, just as SetControllerIndex
        // does, and the handle later reads the index the controller set.
        h.selectedIndex = 0;
        Assert.Equal("s0", p.Sprite.SpriteName);
        p.Controller.SetControllerIndex("look", 1);
        Assert.Equal("s1", p.Sprite.SpriteName);
        Assert.Equal(1, h.selectedIndex);
        Assert.Null(p.Controller.GetController("missing"));
    }

    [Fact]
    public void Saving_records_the_current_value_at_the_chosen_states_growing_the_list()
    {
        var o = new SceneObject("Box");
        var sprite = o.Add<UISprite>();
        sprite.SpriteName = "a";
        var names = o.Add<UIControllerItem_SpriteName>();
        names.dataList.Add("first");
        // The highest chosen state is 2, so the list needs three entries. State 1 is not chosen
        // and gets its value from the growing alone.
        names.chosenIndexs.AddRange([2, 0]);
        Assert.True(names.IsChanged());
        // Telling grew the list with the current value up to the highest chosen state.
        Assert.Equal(["first", "a", "a"], names.dataList);
        // Drawing the inspector saves: entry 0 changes from "first" to "a", after which the widget
        // and the chosen entries agree.
        names.OnInspectorGUI();
        Assert.Equal(["a", "a", "a"], names.dataList);
        Assert.False(names.IsChanged());
        sprite.SpriteName = "b";
        Assert.True(names.IsChanged());

        // On/off items and items without their widget save nothing.
        var shown = o.Add<UIControllerItem_Visiblity>();
        shown.chosenIndexs.Add(1);
        shown.SaveChange();
        Assert.False(shown.IsChanged());
        var colour = new SceneObject("Bare").Add<UIControllerItem_WidgetColor>();
        colour.chosenIndexs.Add(1);
        colour.SaveChange();
        Assert.Empty(colour.dataList);
    }

    [Fact]
    public void A_controller_change_saves_each_state_and_shows_the_current_one_again()
    {
        var o = new SceneObject("Box");
        var position = o.Add<UIControllerItem_Position>();
        position.dataList.AddRange([new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 0, 0)]);
        position.chosenIndexs.Add(1);
        // No state holds 99, so neither the saved list nor the final position may contain it.
        o.Transform.LocalPosition = new Vector3(99, 0, 0);
        var piece = new UIControllerPiece("look") { desc = ["a", "b", "c"], _selectedIndex = 2 };
        position.OnControllerChanged(piece);
        // States 1 and 2 were applied and saved into the chosen state 1, then state 0: state 1 holds state 0's value.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(20, 0, 0)], position.dataList);
        Assert.Equal(new Vector3(20, 0, 0), o.Transform.LocalPosition);
    }
}
