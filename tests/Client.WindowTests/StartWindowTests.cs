using Client.Shell;
using Orrin;
using Orrin.Rendering;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

[Collection("Engine")]
public sealed class StartWindowTests(ITestOutputHelper output)
{
    const int Width = 480;
    const int Height = 800;
    const int Frames = 20;

    [WindowFact]
    public async Task Screenshot_after_frames_shows_the_start_scene()
    {
        // A start after the first run, on both sides: a first run's frames depend on how fast the pool threads
        // unpack, so the window and the headless replay would show different frames of it.
        using var tmp = new TempDir();
        var installed = Path.Combine(tmp.Path, "installed");
        AppProcess.Install(installed);
        var expected = HeadlessStartFrame(installed);
        var clear = expected.Commands.OfType<ClearCommand>()
            .Last(c => c.ColorToo && c.PixelRect.width >= Width && c.PixelRect.height >= Height);

        var shot = Path.Combine(tmp.Path, "shots", "start.png");
        var data = Path.Combine(tmp.Path, "data");
        AppProcess.CopyFolder(installed, data);
        var r = await AppProcess.RunAsync(
            ["--screenshot", shot, "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data,
             "--width", Width.ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--height", Height.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = "1" });
        output.WriteLine(r.Output);
        output.WriteLine(r.Errors);
        Assert.Equal(0, r.ExitCode);
        Assert.True(File.Exists(shot), "no screenshot written");

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(Width, img.Width);
        Assert.Equal(Height, img.Height);

        var (cr, cg, cb, _) = clear.Color.ToBytes();
        int background = 0, drawn = 0;
        var drawnRows = new HashSet<int>();
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
            {
                var i = (y * img.Width + x) * 4;
                var d = Math.Abs(img.Data[i] - cr) + Math.Abs(img.Data[i + 1] - cg) + Math.Abs(img.Data[i + 2] - cb);
                if (d <= 6) background++;
                else if (d >= 60) { drawn++; drawnRows.Add(y); }
            }
        var total = img.Width * img.Height;
        output.WriteLine($"background {background}/{total}, drawn {drawn} in {drawnRows.Count} rows");
        Assert.True(background > total / 2, $"the camera's clear colour {clear.Color} covers only {background} of {total} pixels");
        Assert.True(drawn >= 200 && drawnRows.Count >= 10, $"too little drawn over the clear colour: {drawn} pixels in {drawnRows.Count} rows");

        // The repair button and the bar's fill where the frame's own draw commands put them: the row order,
        // and the fill's edge of this very frame (it moves every frame until the bar is full).
        var fix = DrawnAreas.Require(expected, (77, 87, 115), "repair button");
        Pixels.AssertAt(img, (77, 87, 115), fix.x + 2, fix.y + 2, "the repair button, lower left");
        Pixels.AssertAt(img, (77, 87, 115), fix.XMax - 2, fix.YMax - 2, "the repair button, upper right");
        Pixels.AssertAt(img, (cr, cg, cb), fix.x + fix.width / 2, fix.YMax + 4, "above the repair button");
        var fill = DrawnAreas.Require(expected, (242, 191, 51), "bar fill");
        output.WriteLine($"repair button {DrawnAreas.Describe(fix)}, bar fill {DrawnAreas.Describe(fill)}");
        // Clear of the thumb that sits on the fill's edge.
        var middle = fill.y + fill.height / 2;
        Pixels.AssertAt(img, (242, 191, 51), fill.XMax - 6, middle, "the fill just before its edge", 24);
        Pixels.AssertAt(img, (41, 46, 66), fill.XMax + 6, middle, "the track just after the fill's edge");

        // The last opaque box is drawn where the overlay's top-left rect says: checks the row order too.
        var box = expected.Commands.OfType<OverlayBoxCommand>().LastOrDefault(b => b.Color.a >= 1f && b.Rect.width >= 4 && b.Rect.height >= 4);
        if (box is not null)
        {
            var px = (int)(box.Rect.x + box.Rect.width / 2);
            var py = (int)(box.Rect.y + box.Rect.height / 2);
            var i = (py * img.Width + px) * 4;
            var (br, bg, bb, _) = box.Color.ToBytes();
            var d = Math.Abs(img.Data[i] - br) + Math.Abs(img.Data[i + 1] - bg) + Math.Abs(img.Data[i + 2] - bb);
            Assert.True(d <= 6, $"pixel ({px}, {py}) is {img.Data[i]},{img.Data[i + 1]},{img.Data[i + 2]}, the box there is {box.Color}");
        }
    }

    /// <summary>The start scene after as many frames on the headless host: what the window must show.</summary>
    static RenderFrame HeadlessStartFrame(string installed) => HeadlessStart.Frame(Frames, Width, Height, installed);

    [Fact]
    public async Task Headless_frames_run_and_exit_zero()
    {
        using var tmp = new TempDir();
        var r = await AppProcess.RunAsync(["--headless", "--frames", "5", "--data-dir", tmp.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        // The framework's start-up lines go through the engine's log, which the app writes to its output.
        Assert.Contains("安装包版本：", r.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(2, "unknown argument", "--no-such-flag")]
    [InlineData(2, "needs a value", "--frames")]
    [InlineData(2, "--frames N", "--screenshot", "x.png")]
    [InlineData(2, "headless", "--headless", "--frames", "1", "--screenshot", "x.png")]
    [InlineData(1, "--headless", "--frames", "1")]
    public async Task Bad_starts_fail_with_a_clear_message(int exitCode, string message, params string[] args)
    {
        // Without a display the window cannot open: a clear message, not a crash in the GL set-up.
        var r = await AppProcess.RunAsync(args, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(exitCode, r.ExitCode);
        Assert.Contains(message, r.Errors);
    }
}
