/*
 * Exercises the extended UI widgets: a button with a public press hook and grey levels, atlas and
 * texture movie clips, and a tab swipe handler. The tests build scene objects by hand on a
 * headless host, then drive them by sending messages such as OnPress and OnDrag or by calling
 * Advance with a chosen time step, so clip timing does not depend on real frames. Atlas and Clip
 * assemble the sprite clips. The press hook is static and would outlive a test, so Dispose has to
 * clear it.
 */
using Orrin;
using Orrin.Physics;
using Orrin.Rendering;
using Orrin.UI;

namespace Client.Tests.UI;

[Collection("Engine")]
public sealed class ExtendWidgetTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose()
    {
        ExtendButton.onPublicPressEvent = null;
        _host.Dispose();
    }

    [Fact]
    public void Presses_reach_the_hook_even_when_a_script_replaced_the_listener_handlers()
    {
        var go = new SceneObject("Btn");
        go.Add<BoxCollider>();
        var b = go.Add<ExtendButton>();
        b.publicEventType = "shop";
        var seen = new List<string>();
        ExtendButton.onPublicPressEvent = (o, pressed, type) => seen.Add(o.Name + ":" + pressed + ":" + type);
        var l = UIEventListener.Get(go);
        l.onPress = (_, _) => seen.Add("script");
        l.addPress = (_, _, _) => seen.Add("parm");
        go.Send("OnPress", true);
        go.Send("OnPress", false);
        // "script" is absent: with both listener handlers set only addPress is heard, while the
        // public hook still runs ahead of it on press and on release.
        Assert.Equal(["Btn:True:shop", "parm", "Btn:False:shop", "parm"], seen);
        // Turning the public event off silences the hook alone, so the next press adds just "parm"
        // and the count goes from 4 to 5.
        b.isEnablePublicEvent = false;
        go.Send("OnPress", true);
        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void A_disabled_button_is_coloured_by_its_grey_level_and_loses_its_collider()
    {
        var go = new SceneObject("Btn");
        var box = go.Add<BoxCollider>();
        var sprite = go.Add<UISprite>();
        var b = go.Add<ExtendButton>();
        b.grayLv = GrayLv.Level2;
        b.SetButtonEnable(false);
        // The grey level travels in the red channel as level / 255, so Level2 gives 2 / 255 with
        // green and blue at 0.
        Assert.Equal(new Color(2 / 255f, 0, 0, 1), sprite.Color);
        Assert.False(box.Enabled);
        b.SetButtonEnable(true);
        Assert.Equal(Color.White, sprite.Color);
        Assert.True(box.Enabled);
    }

    static UIAtlas Atlas(string name, int frames)
    {
        var a = new UIAtlas(name);
        for (var i = 0; i < frames; i++) a.spriteList.Add(new UISpriteData { name = name + i, width = 4, height = 4 });
        return a;
    }

    static ExtendMovieClip Clip(UIAtlas[] atlases, string[]? tags = null, bool endStop = false, float frameTime = 0.06f)
    {
        var go = new SceneObject("Clip");
        // The object stays inactive until its fields are set, so whatever the clip does on
        // activation finds its sprite, atlases and frame time in place.
        go.SetActive(false);
        var c = go.Add<ExtendMovieClip>();
        c.srcSprite = go.Add<UISprite>();
        c.atlasList = atlases;
        c.atlasLoopTagList = tags ?? [];
        c.isEndStop = endStop;
        c.frameTime = frameTime;
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void Frames_advance_by_the_frame_time_and_events_fire_on_leaving_their_frame()
    {
        var c = Clip([Atlas("a", 5)]);
        var events = 0;
        // The event sits on atlas 0, frame 3. Arriving there leaves the count at 0; the step that
        // leaves the frame raises it to 1.
        c.AddFrameEvent(0, 3, () => events++);
        c.Advance(0.02f); c.Advance(0.02f);
        Assert.Equal(0, c.CurrentFrameIndex);
        c.Advance(0.02f);
        Assert.Equal(1, c.CurrentFrameIndex);
        // 0.13 holds two frame times of 0.06 with 0.01 left over, so a single call moves from
        // frame 1 to frame 3.
        c.Advance(0.13f);
        Assert.Equal(3, c.CurrentFrameIndex);
        Assert.Equal("a3", c.srcSprite!.SpriteName);
        Assert.Equal(0, events);
        c.Advance(0.06f);
        Assert.Equal(1, events);
    }

    [Fact]
    public void Jumps_loop_without_an_end_and_end_stop_rests_on_the_last_frame_of_the_last_atlas()
    {
        // The tag "2,0" leads from the end of atlas 2 back to atlas 0. With two frames per atlas,
        // the first step shows frame 1 of atlas 0 and the second enters atlas 1.
        var loop = Clip([Atlas("a", 2), Atlas("b", 2), Atlas("c", 2)], ["2,0"]);
        var seen = new List<int>();
        for (var i = 0; i < 14; i++) { loop.Advance(0.06f); seen.Add(loop.CurrentAtlasIndex); }
        Assert.Equal([0, 1, 1, 2, 2, 0, 0, 1, 1, 2, 2, 0, 0, 1], seen);
        Assert.True(loop.SceneObject.ActiveSelf);

        // Two atlases of four frames need fewer than 20 steps, so the extra ones also check that a
        // stopped clip stays at atlas 1, frame 3.
        var stop = Clip([Atlas("a", 4), Atlas("b", 4)], endStop: true);
        for (var i = 0; i < 20; i++) stop.Advance(0.06f);
        Assert.False(stop.isPlaying);
        Assert.Equal((1, 3), (stop.CurrentAtlasIndex, stop.CurrentFrameIndex));
        Assert.False(stop.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_frame_time_of_zero_or_less_holds_the_frame(float frameTime)
    {
        var c = Clip([Atlas("a", 3)], frameTime: frameTime);
        c.Advance(1f);
        Assert.Equal(0, c.CurrentFrameIndex);
    }

    [Fact]
    public void A_texture_animation_starts_over_and_end_stop_rests_on_the_last_texture()
    {
        var go = new SceneObject("Tex");
        var c = go.Add<ExtendTextureMovieClip>();
        c.srcTexture = go.Add<UITextureWidget>();
        c.textureList = [Texture2D.White, Texture2D.White, Texture2D.White];
        c.isHidePlayEnd = false;
        c.Advance(0.13f);
        Assert.Equal(2, c.CurrentFrameIndex);
        c.Advance(0.06f);
        Assert.Equal(0, c.CurrentFrameIndex);
        c.isEndStop = true;
        c.isHidePlayEnd = true;
        // Three frame times from frame 0 pass frames 1 and 2 and then reach the end, where the
        // clip rests on 2 and hides its object.
        c.Advance(0.18f);
        Assert.False(c.isPlaying);
        Assert.Equal(2, c.CurrentFrameIndex);
        Assert.False(go.ActiveSelf);
    }

    /// <summary>
    /// The two halves of a drag are summed and the limit is strict: 10 + 10 reports nothing, -10.25
    /// twice reports false (left). A script's addDrag handler suppresses the report even at 30.
    /// </summary>
    [Theory]
    [InlineData(20f, false, null)]
    [InlineData(-20.5f, false, false)]
    [InlineData(21f, false, true)]
    [InlineData(30f, true, null)]
    public void A_tab_swipe_reports_its_direction_beyond_twenty_units(float dx, bool scriptTakesDrags, bool? expected)
    {
        var go = new SceneObject("Tabs");
        go.Add<BoxCollider>();
        var tab = go.Add<DragTabEventHandler>();
        bool? seen = null;
        tab.onDragTabEvent = right => seen = right;
        _host.Step();
        if (scriptTakesDrags) UIEventListener.Get(go).addDrag = (_, _, _) => { };
        go.Send("OnPress", true);
        go.Send("OnDrag", new Vector2(dx / 2, 0));
        go.Send("OnDrag", new Vector2(dx / 2, 0));
        go.Send("OnPress", false);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Empty_atlases_are_passed_over()
    {
        var c = Clip([Atlas("e", 0), Atlas("b", 2)]);
        c.Advance(0.06f);
        Assert.Equal(1, c.CurrentAtlasIndex);
        Assert.Equal("b0", c.srcSprite!.SpriteName);
        // One call spans well over a thousand frame times, so the clip has to wrap past the empty
        // atlas many times and still be playing.
        c.Advance(100f);
        Assert.True(c.isPlaying);
    }
}
