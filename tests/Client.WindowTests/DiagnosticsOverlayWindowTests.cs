/*
 * Drives the running sample in a real window through a queue of steps, pressing F3 by way of X11,
 * and compares a screenshot from before the key press with one from after it. Each step pairs a
 * condition with an action that runs once the condition holds, so the steps depend on their order.
 * The pictures are judged only after the host has closed, by counting pixels in the top right
 * corner that turned the overlay's red.
 */
using System.Globalization;
using Client.LuaBridge;
using Client.Resources;
using Client.Shell;
using Client.Shell.Diagnostics;
using Orrin;
using Orrin.Raylib;
using Orrin.Rendering;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>The frame-rate overlay in a real window: hidden at first, shown in the top right corner once F3 is pressed.</summary>
[Collection("Engine")]
public sealed class DiagnosticsOverlayWindowTests(ITestOutputHelper output)
{
    const int W = 480, H = 800;
    const ulong XkF3 = 0xFFC0;

    /// <summary>The overlay's opaque red.</summary>
    static bool IsOverlayRed((int R, int G, int B) p) => p.R > 180 && p.G < 70 && p.B < 70;

    /// <summary>Pixels of the top right corner, where the frame rate is drawn, that are the overlay's red in the
    /// second picture and were not in the first.</summary>
    static int NewRedInTopRight(ImageResult first, ImageResult second, out int redInFirst)
    {
        var n = 0;
        redInFirst = 0;
        // Rows count from the bottom, so this covers the top 32 rows, 768 to 799, and the right
        // half, columns 240 to 479.
        for (var y = H - 32; y < H; y++)
            for (var x = W / 2; x < W; x++)
            {
                var was = IsOverlayRed(Pixels.AtBottomLeft(first, x, y));
                if (was) redInFirst++;
                if (!was && IsOverlayRed(Pixels.AtBottomLeft(second, x, y))) n++;
            }
        return n;
    }

    [WindowFact]
    public void F3_shows_the_frame_rate_in_the_top_right_corner()
    {
        InProcessSample.PrepareWithoutLogin();
        using var tmp = new TempDir();
        // The process id keeps the title distinct, since the window is looked up by title before
        // it gets the key press.
        var title = "diagnostics-window-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        string[] shots = [Path.Combine(tmp.Path, "before.png"), Path.Combine(tmp.Path, "after.png")];
        using var x = new X11();
        StepScript script;
        try
        {
            using var host = InProcessSample.OpenWindow(W, H, title, tmp);
            script = InProcessSample.Start(900);
            var settle = 0;
            var held = 0;
            ulong win = 0;
            script.Steps.Enqueue(("main window", StepScript.MainWindowShown, () => { }));
            script.Steps.Enqueue(("settle", () => ++settle > 20, () => Screenshot.Capture(shots[0])));
            // The screenshot's file is awaited before F3 goes down, so the first picture cannot
            // already contain the overlay.
            script.Steps.Enqueue(("before saved", () => File.Exists(shots[0]), () =>
            {
                win = x.FindWindow(title);
                x.Focus(win);
                x.Key(XkF3, true);
            }));
            // The key stays down until the third check of this condition, so that the press spans
            // several frames.
            script.Steps.Enqueue(("F3 released", () => ++held > 2, () => x.Key(XkF3, false)));
            // The first measurement ends on the next frame; a few more frames draw it.
            var shown = 0;
            // The counter moves only while the overlay is on, because && skips it otherwise; the
            // picture is taken at the eleventh such check.
            script.Steps.Enqueue(("overlay on", () => DiagnosticsOverlays.shown && ++shown > 10, () => Screenshot.Capture(shots[1])));
            script.Steps.Enqueue(("after saved", () => File.Exists(shots[1]), () => { }));
            host.Run();
        }
        finally
        {
            InProcessSample.Finish();
        }
        output.WriteLine(string.Join("\n", script.Done));
        // A step that timed out is reported here first, before a missing picture could fail the
        // test with a less telling error.
        Assert.DoesNotContain(script.Done, d => d.StartsWith("timed out", StringComparison.Ordinal));
        var images = shots.Select(s => ImageResult.FromMemory(File.ReadAllBytes(s), ColorComponents.RedGreenBlueAlpha)).ToArray();
        var appeared = NewRedInTopRight(images[0], images[1], out var before);
        output.WriteLine($"overlay red in the top right corner: {before} pixels before F3, {appeared} new after");
        Assert.True(before < 5, $"the corner shows the overlay's red before F3 ({before} pixels)");
        Assert.True(appeared > 100, $"the frame rate does not show after F3 ({appeared} new red pixels)");
    }
}
