/*
 * Checks a slider, a fill tween and a typewriter label by what they show after input or time has
 * passed. Each test builds its own UIScene and disposes of it at the end, so nothing carries over.
 * The slider is driven by simulated mouse input, the tween first by direct samples and then by
 * frames, and the typewriter by frames of a chosen length. Callback counts stand beside the
 * values, so a notification raised twice fails too.
 */
using Orrin.Rendering;
using Orrin.UI;

namespace Orrin.Tests.UI;

[Collection("Engine")]
public sealed class SliderFillAndTypewriterTests
{
    /// <summary>
    /// Five steps allow 0, 0.25, 0.5, 0.75 and 1, so a drag to 0.8 snaps to 0.75; zero steps leaves
    /// the value as dragged.
    /// </summary>
    [Theory]
    [InlineData(0, 0.8f)]
    [InlineData(5, 0.75f)]
    public void Dragging_a_slider_sets_its_value_snapped_to_its_steps(int steps, float expected)
    {
        using var ui = new UIScene();
        var p = ui.Panel("P", 0);
        var bar = UIScene.Widget<UIWidget>("Bar", p.SceneObject, 0, 0, 0, 400, 40);
        UIScene.Collide(bar);
        // The bar spans x -200 to 200, so a foreground at -200 with a left pivot starts exactly at
        // its left edge.
        var fg = UIScene.Widget<UIWidget>("Fg", bar.SceneObject, 1, -200, 0, 400, 40);
        fg.Pivot = UIPivot.Left;
        var slider = bar.SceneObject.Add<UISlider>();
        slider.ForegroundWidget = fg;
        slider.NumberOfSteps = steps;
        var changes = 0;
        // Added before the first frame, so the single change expected covers start-up, press and
        // release together.
        EventDelegate.Add(slider.onChange, () => changes++);
        ui.Step();
        // Root x 120 is 320 of the bar's 400 from its left edge.
        ui.Host.Input.MoveMouse(480, 640);
        ui.Host.Input.MouseDown();
        ui.Step();
        ui.Host.Input.MouseUp();
        ui.Step();
        Assert.Equal(expected, slider.Value, 4);
        Assert.Equal(1, changes);
        Assert.Same(slider, bar.SceneObject.Get<UIProgressBar>());
    }

    [Fact]
    public void A_fill_tween_draws_a_filled_sprite_to_its_share_from_the_left()
    {
        using var ui = new UIScene();
        var tex = new Texture2D(200, 100);
        var atlas = new UIAtlas("A") { Material = new Material("Unlit/Transparent Colored", tex) };
        atlas.spriteList.Add(new UISpriteData { name = "bar", x = 0, y = 0, width = 100, height = 20 });
        var p = ui.Panel("P", 0);
        var s = UIScene.Widget<UISprite>("S", p.SceneObject, 0, 0, 0, 100, 20);
        s.Atlas = atlas;
        s.SpriteName = "bar";
        s.Type = UISpriteType.Filled;
        var tween = s.SceneObject.Add<UIFillTween>();
        tween.From = 0f;
        tween.To = 1f;

        // Sampling applies the tween at once, without a frame: half of the 100-wide centred sprite
        // runs from x -50 to 0.
        tween.Sample(0.5f);
        var g = s.Geometry;
        Assert.Equal(4, g.Verts.Count);
        Assert.Equal(-50, g.Verts[0].x, 3);
        Assert.Equal(0, g.Verts[2].x, 3);
        Assert.Equal(0.25f, g.Uvs[2].x, 4); // half of the sprite's 0..0.5 of the texture

        // A fill of zero gives no vertices, not a quad without width.
        tween.Sample(0f);
        Assert.Empty(s.Geometry.Verts);
        tween.PlayForward();
        ui.Step(40);
        Assert.Equal(1f, s.FillAmount);
        Assert.False(tween.Enabled);
    }

    [Fact]
    public void A_typewriter_reveals_the_label_a_character_at_a_time_writing_markup_whole()
    {
        using var ui = new UIScene();
        var p = ui.Panel("P", 0);
        var label = UIScene.Widget<UILabel>("L", p.SceneObject, 0);
        label.Text = "[FF0000]ab[-]c";
        var tw = label.SceneObject.Add<UITypewriterEffect>();
        tw.CharsPerSecond = 4;
        var done = 0;
        EventDelegate.Add(tw.onFinished, () => done++);
        Assert.Equal("", label.Text);
        Assert.True(tw.IsActive);

        // At 4 characters a second, 0.25 s prints one; the tag before it comes along without using
        // up time.
        ui.Host.Step(1, 0.25);
        Assert.Equal("[FF0000]a", label.Text);
        ui.Host.Step(1, 0.25);
        Assert.Equal("[FF0000]ab[-]", label.Text);
        // Half a character's time prints nothing but is kept: the next 0.125 s completes it and
        // prints the "c".
        ui.Host.Step(1, 0.125);
        Assert.Equal("[FF0000]ab[-]", label.Text);
        Assert.Equal(0, done);
        ui.Host.Step(1, 0.125);
        Assert.Equal("[FF0000]ab[-]c", label.Text);
        Assert.Equal(1, done);
        Assert.False(tw.IsActive);
        ui.Host.Step(3, 0.25);
        Assert.Equal(1, done);

        // Set anew, the text plays again; Finish shows it all at once.
        label.Text = "xyz";
        tw.ResetToBeginning();
        Assert.Equal("", label.Text);
        // Finishing early raises onFinished as well, which takes the count from 1 to 2.
        tw.Finish();
        Assert.Equal("xyz", label.Text);
        Assert.Equal(2, done);

        // Put on an object before its label, it types the label's text once the label is there.
        var late = new SceneObject("Late");
        late.Transform.SetParent(p.Transform, false);
        var lateTw = late.Add<UITypewriterEffect>();
        lateTw.CharsPerSecond = 4;
        late.Add<UILabel>().Text = "hi";
        ui.Host.Step(1, 0.25);
        Assert.Equal("h", late.Get<UILabel>()!.Text);
    }
}
