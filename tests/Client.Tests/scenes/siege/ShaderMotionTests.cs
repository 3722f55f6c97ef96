/*
 * Drives ShaderMotionControl through timed changes of a float and a colour property and checks the
 * values it reaches. Control builds the component with stub callbacks, so reads come from fixed
 * start values and writes land in _writes. A test then calls StartMotion with an index, target,
 * duration and delay, and Step moves time on and reads the result.
 */
using Client.Scenes.Siege;

namespace Client.Tests.Scenes.Siege;

[Collection("Engine")]
public sealed class ShaderMotionTests : SiegeTestBase
{
    readonly List<(ShaderPropertyType Type, string Name, object? Value)> _writes = new();

    ShaderMotionControl Control()
    {
        var c = new SceneObject("m").Add<ShaderMotionControl>();
        c.shaderMotionProtertys = ["_Glow", "_Color"];
        c.shaderMotionProtertyTypes = [ShaderPropertyType.Float, ShaderPropertyType.Color];
        c.onGetProtertyValue = (t, _, _) => t == ShaderPropertyType.Float ? 0f : Color.White;
        c.onProtertyChange = (t, _, n, v) => _writes.Add((t, n, v));
        Frame();
        return c;
    }

    /// <summary>
    /// Runs a frame of dt seconds, then calls UpdateMotion by hand. The cast fits only index 0, the
    /// float property.
    /// </summary>
    float Step(ShaderMotionControl c, float dt)
    {
        Frame(dt);
        c.UpdateMotion();
        return (float)c.GetCurValue(0)!;
    }

    /// <summary>
    /// With delay 1 and duration 2, the value is still 0 at 1 s, then 0.25 at 1.5 s, 0.75 at 2.5 s
    /// and 1 at 3 s. After that, further steps must write nothing.
    /// </summary>
    [Fact]
    public void A_change_waits_its_delay_then_reaches_its_target_over_its_duration()
    {
        var c = Control();
        c.StartMotion(0, 1.0, 2, 1);
        Assert.Equal(0f, Step(c, 0.5f));
        Assert.Equal(0f, Step(c, 0.5f), 4);
        Assert.Equal(0.25f, Step(c, 0.5f), 4);
        Assert.Equal(0.75f, Step(c, 1f), 4);
        Assert.Equal(1f, Step(c, 0.5f), 4);
        var n = _writes.Count;
        Step(c, 0.5f);
        Assert.Equal(n, _writes.Count);
    }

    [Fact]
    public void A_change_of_no_duration_after_a_delay_lands_on_its_target_without_NaN()
    {
        var c = Control();
        c.StartMotion(0, 2.0, 0, 0.5f);
        Step(c, 0.5f);
        Assert.Equal(2f, (float)c.GetCurValue(0)!);
        Assert.DoesNotContain(_writes, w => w.Value is float f && float.IsNaN(f));
    }

    [Fact]
    public void A_second_request_restarts_from_the_value_reached_and_an_immediate_one_cancels_it()
    {
        // Halfway to 1 the value is 0.5, so half of the new one-second run to 0 gives 0.25.
        var c = Control();
        c.StartMotion(0, 1.0, 1, 0);
        Step(c, 0.5f);
        c.StartMotion(0, 0.0, 1, 0);
        Assert.Equal(0.25f, Step(c, 0.5f), 4);
        c.StartMotion(0, 5.0, 0, 0);
        Assert.Equal(5f, (float)_writes[^1].Value!);
        Assert.Equal(5f, Step(c, 0.5f));
        // Index 7 lies beyond the two properties; the request must neither throw nor disturb index
        // 0.
        c.StartMotion(7, 1.0, 0, 0);
        Assert.Equal(5f, (float)c.GetCurValue(0)!);
    }

    [Fact]
    public void Timed_colour_changes_are_interpolated_too()
    {
        var c = Control();
        c.StartMotion(1, new Color(1, 0, 0, 1), 1, 0);
        Frame(0.5f);
        c.UpdateMotion();
        var v = Assert.IsType<Color>(c.GetCurValue(1));
        Assert.Equal(0.5f, v.g, 3);
        Assert.Equal(1f, v.r, 3);
    }
}
