/*
 * Checks where UIAnchor places objects on screen and how KeyboardTest lifts an input area above
 * the on-screen keyboard. The constructor starts a headless host with a UI scene and hands its
 * camera to CameraManager. Anchor tests set sides, offsets and the notch, step frames and compare
 * positions in pixels. Keyboard tests build a field through Lift, set DesktopKeyboard.height and
 * wait for a measuring frame before reading the result. Notch, keyboard height and camera manager
 * are static state, so their values must be set before the frames that use them.
 */
using Orrin.Rendering;
using Orrin.UI;

namespace Client.Tests.UI;

/// <summary>The screen anchor's placement with the notch, and the keyboard lift over the desktop's stand-in keyboard.</summary>
[Collection("Engine")]
public sealed class AnchorAndKeyboardTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly UITestScene _ui;

    public AnchorAndKeyboardTests() : this(720, 1280) { }

    /// <summary>
    /// The size is fixed before the scene is built, because the scene and its root are laid out for
    /// this screen.
    /// </summary>
    AnchorAndKeyboardTests(int w, int h)
    {
        _host = new HeadlessHost(new EngineSettings { Width = w, Height = h });
        _ui = new UITestScene();
        CameraManager.instance.ui_camera = _ui.Camera;
    }

    public void Dispose()
    {
        // The height is static and would outlive this host, so it is cleared for the tests that
        // follow.
        DesktopKeyboard.height = 0;
        _host.Dispose();
    }

    UIAnchor ScreenAnchor(UIAnchor.Side side, Vector2 offset)
    {
        // No container is set, so the anchor is placed against the camera's screen area.
        var o = new SceneObject("Anchored");
        var a = o.Add<UIAnchor>();
        a.side = side;
        a.pixelOffset = offset;
        a.uiCamera = _ui.Camera;
        return a;
    }

    /// <summary>
    /// Turns the world position back into screen pixels, counted from the bottom left, so that
    /// expectations can be written in pixels.
    /// </summary>
    Vector3 OnScreen(UIAnchor a) => _ui.Camera!.WorldToScreen(a.Transform.Position);

    /// <summary>
    /// Heights count up from the bottom edge, so an 80-pixel notch brings the top from 2340 down to
    /// 2260.
    /// </summary>
    public static TheoryData<UIAnchor.Side, int, float, float> Sides => new()
    {
        // side, notch -> screen x, y on a 1080 × 2340 screen
        { UIAnchor.Side.TopRight, 80, 1080, 2260 },
        { UIAnchor.Side.Top, 80, 540, 2260 },
        { UIAnchor.Side.TopLeft, 0, 0, 2340 },
        // Only the top edge is lowered: the centre and the bottom stay.
        { UIAnchor.Side.Center, 80, 540, 1170 },
        { UIAnchor.Side.BottomRight, 80, 1080, 0 },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_screen_anchor_lowers_the_top_edge_by_the_notch(UIAnchor.Side side, int notch, float x, float y)
    {
        _host.SetScreenSize(1080, 2340);
        LuaManager.windowsTopAnchorSize = notch;
        var a = ScreenAnchor(side, Vector2.Zero);
        _host.Step(2);
        var s = OnScreen(a);
        Assert.Equal((x, y), (MathF.Round(s.x), MathF.Round(s.y)));
        // Placed once: it disabled itself.
        Assert.False(a.Enabled);
        // Without the notch, as the offset query computes it.
        var free = _ui.Camera!.WorldToScreen(a.GetOffByPixOff(Vector2.Zero));
        // The offset query ignores the notch: a top side gives the full 2340, and the remaining
        // rows give the same height as the placement.
        Assert.Equal(side is UIAnchor.Side.TopRight or UIAnchor.Side.Top ? 2340 : y, MathF.Round(free.y));
    }

    [Fact]
    public void Placement_rounds_halves_to_the_even_pixel_and_the_iphone_offset_stays_off_on_the_desktop()
    {
        // With the bottom-left side the offset is the pixel position itself. 10.5 goes down to 10
        // and 11.5 up to 12; rounding halves up would give 11 and 12.
        var a = ScreenAnchor(UIAnchor.Side.BottomLeft, new Vector2(10.5f, 11.5f));
        _host.Step(2);
        var s = OnScreen(a);
        Assert.Equal((10f, 12f), (MathF.Round(s.x, 3), MathF.Round(s.y, 3)));

        var o = new SceneObject("Notched");
        // Kept inactive while the fields are set, so that the anchor's setup on activation already
        // sees them.
        o.SetActive(false);
        var b = o.Add<UIAnchor>();
        b.anchorIphoneX = true;
        b.pixelOffset = new Vector2(0, 5);
        o.SetActive(true);
        Assert.Equal(5, b.pixelOffset.y);
        // The desktop neither adds the offset nor records the starting value 5, so the reset below
        // goes to 0 and not back to 5.
        Assert.Equal(0, b._initPixelOffsetY);
        b.ResetPixelOffsetY();
        Assert.Equal(0, b.pixelOffset.y);
    }

    [Fact]
    public void A_panel_container_anchors_to_its_clip_region_or_to_the_screen_in_root_units_below_the_notch()
    {
        LuaManager.windowsTopAnchorSize = 40;
        var panelObject = new SceneObject("Panel");
        panelObject.Transform.SetParent(_ui.Root.Transform, false);
        var panel = panelObject.Add<UIPanel>();
        var o = new SceneObject("Anchored");
        o.Transform.SetParent(panelObject.Transform, false);
        var a = o.Add<UIAnchor>();
        a.container = panelObject;
        a.side = UIAnchor.Side.TopRight;
        // The anchor has to stay enabled, because the clip region changes after its first
        // placement.
        a.runOnlyOnce = false;
        _host.Step(2);
        // The root fits 1280 units on 1280 pixels: the top right is (360, 640) less the 40-pixel notch.
        var local = panelObject.Transform.WorldToLocal(a.Transform.Position);
        Assert.Equal((360f, 600f), (MathF.Round(local.x), MathF.Round(local.y)));

        panel.Clipping = UIClipping.Hard;
        panel.ClipRegion = new Vector4(10, 20, 200, 100);
        // The region is centred on (10, 20) and measures 200 × 100, so its top right is (110, 70).
        // Half the width to the left gives x = 10, and y stays 70 because the notch does not apply
        // to a clip region.
        a.relativeOffset = new Vector2(-0.5f, 0);
        _host.Step();
        local = panelObject.Transform.WorldToLocal(a.Transform.Position);
        Assert.Equal((10f, 70f), (MathF.Round(local.x), MathF.Round(local.y)));
    }

    (KeyboardTest lift, UIInput field) Lift(bool calTextHeight)
    {
        var area = new SceneObject("InputArea");
        area.Transform.SetParent(_ui.Root.Transform, false);
        var fieldObject = new SceneObject("Field");
        fieldObject.Transform.SetParent(area.Transform, false);
        var field = fieldObject.Add<UIInput>();
        var label = fieldObject.Add<UILabel>();
        label.Width = 200;
        label.Height = 40;
        field.Label = label;
        // Added last, so that its setup finds the field below the area. It also supplies the
        // area's anchor, which the checks below expect to be disabled until a lift is needed.
        var lift = area.Add<KeyboardTest>();
        lift.CalTextHeight = calTextHeight;
        _host.Step();
        Assert.Same(area.Get<UIAnchor>(), lift.anchor);
        Assert.False(lift.anchor!.Enabled);
        Assert.Equal([field], lift.list);
        return (lift, field);
    }

    /// <summary>Steps to the next frame on which the lift measures (every tenth).</summary>
    void NextMeasure(KeyboardTest lift)
    {
        // Steps at least once, so a call made on a measuring frame still waits for the next one
        // and a newly set height is taken in.
        do _host.Step(); while (lift.num % 10 != 0);
    }

    [Fact]
    public void The_lift_follows_the_keyboard_over_the_label_ignores_small_drops_and_drops_to_zero_when_editing_ends()
    {
        var (lift, field) = Lift(calTextHeight: false);
        field.IsSelected = true;
        // The label is measured first without a keyboard, so that labelY is its unlifted position
        // and can serve as the base for the heights below.
        DesktopKeyboard.height = 0;
        NextMeasure(lift);
        var labelY = lift.oriV3.y;
        Assert.True(lift.isNew);
        var corner = _ui.Camera!.WorldToScreen(field.Label!.WorldCorners[0]);
        Assert.Equal(corner.y, labelY, 3);
        Assert.Equal(0, lift.height);

        // (keyboard over the label by) -> lift
        (float over, float lifted)[] table = [(200, 200), (170, 200), (140, 140), (-30, 0)];
        // The rows build on each other. After a lift of 200, a fall to 170 is ignored as small, a
        // fall to 140 is followed, and a keyboard top 30 below the label needs no lift.
        foreach (var (over, lifted) in table)
        {
            DesktopKeyboard.height = (int)(labelY + over);
            NextMeasure(lift);
            Assert.Equal(lifted, lift.height, 2);
            Assert.Equal(lifted, lift.anchor!.pixelOffset.y, 2);
            Assert.True(lift.anchor.Enabled);
        }

        // Raises the area again, because the last row left the lift at 0 and the drop after
        // editing would not show.
        DesktopKeyboard.height = (int)(labelY + 200);
        NextMeasure(lift);
        Assert.Equal(200, lift.height, 2);
        field.IsSelected = false;
        NextMeasure(lift);
        Assert.Equal(0, lift.height);
        Assert.False(lift.isNew);
        Assert.Equal(0, lift.anchor!.pixelOffset.y);
    }

    [Fact]
    public void The_lift_scales_the_keyboard_from_the_remembered_screen_height_to_the_current_one()
    {
        // The platform remembers the 1280 pixels of the start; the window is then half as high.
        PlatformManager.instance.Init();
        var (lift, field) = Lift(calTextHeight: false);
        _host.SetScreenSize(360, 640);
        field.IsSelected = true;
        DesktopKeyboard.height = 0;
        NextMeasure(lift);
        var labelY = lift.oriV3.y;
        // A keyboard measured in the display's pixels reaches 100 current pixels over the label.
        DesktopKeyboard.height = (int)(2 * (labelY + 100));
        // The remembered height is twice the current one, so the keyboard counts for half its
        // pixels, labelY + 100, and the lift is 100. The comparison is to whole pixels because the
        // height was cut to an integer.
        NextMeasure(lift);
        Assert.Equal(100, lift.height, 0);
    }

    [Fact]
    public void The_keyboard_height_counts_the_text_view_margin_and_the_keyboard_reports_opening_and_closing_to_the_bridge()
    {
        DesktopKeyboard.height = 300;
        var (lift, field) = Lift(calTextHeight: true);
        // No field is selected yet, so the 300 pixels do not count and only the margin of 10 for
        // the text view remains.
        Assert.Equal(10, lift.AndroidGetKeyboardHeight());
        Assert.Equal(0f, lift.IOSGetKeyboardHeight());

        // Has to exist under this name before the field is selected, or the opening message would
        // find no receiver.
        var bridge = new SceneObject("AndroidBright").Add<BridgeProbe>();
        DesktopKeyboard.Init();
        field.IsSelected = true;
        Assert.Equal(310, lift.AndroidGetKeyboardHeight());
        lift.CalTextHeight = false;
        Assert.Equal(300, lift.AndroidGetKeyboardHeight());
        // Several frames pass in each state, yet the list must hold one message per change and not
        // one per frame.
        _host.Step(3);
        field.IsSelected = false;
        _host.Step(3);
        Assert.Equal(["KeyboardOpenClose_{\"open\":true,\"height\":300}", "KeyboardOpenClose_{\"open\":false,\"height\":0}"], bridge.Messages);
    }

    /// <summary>Stands where the native bridge's object stands and records its messages.</summary>
    sealed class BridgeProbe : Behaviour
    {
        public readonly List<string> Messages = new();
        public void CustomEvent(string text) => Messages.Add(text);
    }
}
