/*
 * Drives the overlays with exact frame times and key taps, then reads either the component's
 * fields or the label commands of the last recorded frame. The profiler markers are static and
 * need no scene.
 */
using Client.Shell.Diagnostics;
using Orrin.Rendering;

namespace Client.Tests.Shell;

/// <summary>The frame-rate and memory overlays, recorded by the headless host, and the profiler markers.</summary>
[Collection("Engine")]
public sealed class DiagnosticsOverlayTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    string[] Labels() => _host.RenderLog.Last!.Commands.OfType<OverlayLabelCommand>().Select(l => l.Text).ToArray();

    [Fact]
    public void The_first_measurement_ends_at_once_and_later_ones_cover_half_a_second()
    {
        var fps = new SceneObject("fps").Add<FpsView>();
        // Frames of an eighth of a second: four of them fill a window exactly.
        _host.Step(1, 0.125);
        // One frame over the half-second window gives 1 / 0.5 = 2, not the 8 that the real frame
        // time would give.
        Assert.Equal(2f, fps.fps);
        _host.Step(3, 0.125);
        Assert.Equal(2f, fps.fps);
        _host.Step(1, 0.125);
        // Four frames have now passed since the first result: 4 / 0.5 = 8. An eighth is exact in
        // binary, so the sum meets the limit without rounding.
        Assert.Equal(8f, fps.fps);
        Assert.Equal("FPS:8", fps.Text);
        Assert.Equal(Screen.Width / 20, fps.guiStyleHeader.FontSize);
        Assert.Equal(TextAlignment.Right, fps.guiStyleHeader.Alignment);
    }

    [Fact]
    public void The_toggle_key_shows_and_hides_both_overlays()
    {
        var o = DiagnosticsOverlays.Create(show: false);
        _host.Step(2);
        Assert.DoesNotContain(Labels(), l => l.StartsWith("FPS:", StringComparison.Ordinal));

        _host.Input.Tap(DiagnosticsOverlays.ToggleKey);
        _host.Step(2);
        var shown = _host.RenderLog.Last!.Commands.OfType<OverlayLabelCommand>().ToArray();
        var fps = Assert.Single(shown, l => l.Text.StartsWith("FPS:", StringComparison.Ordinal));
        Assert.Equal(new Rect(2, 2, Screen.Width - 4, Screen.Height - 4), fps.Rect);
        Assert.Equal(new Color(1, 0, 0, 1), fps.Style.TextColor);
        var memory = Assert.Single(shown, l => l.Text.StartsWith("MonoUsed:", StringComparison.Ordinal));
        Assert.Equal(new Rect(10, 10, 200, 100), memory.Rect);
        Assert.Matches(@"^MonoUsed:\d+M\nAllMemory:\d+M\nUnUsedReserved:\d+M\nMAX!!!!:\d+M\n$", memory.Text);

        _host.Input.Tap(DiagnosticsOverlays.ToggleKey);
        _host.Step(2);
        Assert.Empty(Labels());
        // Hiding stops the drawing but leaves the object alive, so the key can show it again.
        Assert.True(o.IsAlive);
    }

    [Fact]
    public void The_memory_text_is_made_on_the_first_frame_and_then_every_601_frames()
    {
        var d = new SceneObject("mem").Add<Debugger>();
        _host.Step();
        Assert.StartsWith("MonoUsed:", d.sUserMemory, StringComparison.Ordinal);
        Assert.Equal(0, d.index);
        // The emptied text serves as a marker: it stays empty until the component writes it anew.
        d.sUserMemory = "";
        // The counter restarted at 0, so 600 frames pass without a refresh and the next one brings
        // it.
        _host.Step(600);
        Assert.Equal("", d.sUserMemory);
        _host.Step();
        Assert.NotEqual("", d.sUserMemory);
        Assert.True(d.Max >= 0);
    }

    [Fact]
    public void The_memory_text_reads_the_process_working_set()
    {
        var d = new SceneObject("mem").Add<Debugger>();
        _host.Step();
        var workingSetM = Environment.WorkingSet / 1000000;
        // The working set moves between the two readings, hence the wide range of half to double.
        Assert.InRange(d.AllMemory, workingSetM / 2, workingSetM * 2);
        Assert.Contains("AllMemory:" + d.AllMemory.ToString(System.Globalization.CultureInfo.InvariantCulture) + "M\n", d.sUserMemory, StringComparison.Ordinal);
    }

    [Fact]
    public void Log_display_shows_the_overlays_from_the_start_and_the_shell_keeps_them()
    {
        DiagnosticsOverlays.Create(show: true);
        _host.Step(2);
        Assert.Contains(Labels(), l => l.StartsWith("FPS:", StringComparison.Ordinal));
    }

    [Fact]
    public void Profiler_markers_keep_the_depth_and_cost_nothing_without_a_listener()
    {
        // An end without a begin must leave the depth at 0 and not push it below.
        ClientProfiler.EndSample();
        Assert.Equal(0, ClientProfiler._sampleDepth);
        ClientProfiler.BeginSample(7, null);
        // A null name is stored as empty text under its number.
        Assert.Equal("", ClientProfiler._showNames[7]);
        ClientProfiler.BeginSample(7);
        ClientProfiler.BeginSample("named");
        Assert.Equal(3, ClientProfiler._sampleDepth);
        for (var i = 0; i < 3; i++) ClientProfiler.EndSample();
        // The calls above have already run once, so their first-use costs fall outside the
        // measurement. The counter covers this thread alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            ClientProfiler.BeginSample(7, "section");
            ClientProfiler.BeginSample("named");
            ClientProfiler.EndSample();
            ClientProfiler.EndSample();
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());

        var seen = new List<string>();
        ClientProfiler.SectionBegan = (name, depth) => seen.Add(name + depth);
        ClientProfiler.BeginSample(7);
        ClientProfiler.EndSample();
        // The loop stored `section` under number 7, so the call without a name reports that. The
        // depth is raised before the listener hears of it, hence 1.
        Assert.Equal(["section1"], seen);
    }
}
