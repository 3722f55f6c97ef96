using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>The start-up window in a real window: its progress bar and texts drawn by the UI toolkit.</summary>
[Collection("Engine")]
public sealed class StartUpWindowTests(ITestOutputHelper output)
{
    const int Width = 480;
    const int Height = 800;

    static int Near(ImageResult img, (int r, int g, int b) c, int tolerance = 24)
    {
        var n = 0;
        for (var i = 0; i < img.Data.Length; i += 4)
            if (Math.Abs(img.Data[i] - c.r) + Math.Abs(img.Data[i + 1] - c.g) + Math.Abs(img.Data[i + 2] - c.b) <= tolerance) n++;
        return n;
    }

    static int Rows(ImageResult img, (int r, int g, int b) c, int tolerance = 24)
    {
        var rows = new HashSet<int>();
        for (var i = 0; i < img.Data.Length; i += 4)
            if (Math.Abs(img.Data[i] - c.r) + Math.Abs(img.Data[i + 1] - c.g) + Math.Abs(img.Data[i + 2] - c.b) <= tolerance)
                rows.Add(i / 4 / img.Width);
        return rows.Count;
    }

    static readonly (int R, int G, int B) FillColour = (242, 191, 51), TrackColour = (41, 46, 66), BackgroundColour = (20, 26, 46);

    readonly SampleLayout _layout = new(Width, Height);

    [WindowFact]
    public async Task The_progress_bar_fills_as_the_phases_report_and_the_texts_show()
    {
        // Phases 1 and 2 are those of every start; a first run unpacks before them (phases 6 and 7, at the pool
        // threads' speed), so both the window and its headless replay start after a first run.
        using var installed = new TempDir();
        AppProcess.Install(installed.Path);
        var fills = new List<int>();
        foreach (var frames in new[] { 3, 40 })
        {
            using var tmp = new TempDir();
            var shot = Path.Combine(tmp.Path, "start.png");
            var data = Path.Combine(tmp.Path, "data");
            AppProcess.CopyFolder(installed.Path, data);
            var r = await AppProcess.RunAsync(
                ["--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data,
                 "--width", Width.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", Height.ToString(System.Globalization.CultureInfo.InvariantCulture)],
                new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = "1" });
            output.WriteLine(r.Output);
            Assert.Equal(0, r.ExitCode);
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            var fill = Near(img, (242, 191, 51));
            var track = Near(img, (41, 46, 66), 12);
            var white = Near(img, (255, 255, 255), 60);
            output.WriteLine($"{frames} frames: fill {fill}, track {track}, text {white}");
            // The bar's fill and track are about 17 pixels high in this window; the title, percentage and version are white.
            Assert.InRange(Rows(img, (242, 191, 51)), 10, 24);
            Assert.True(track > 500, "the bar's track is not drawn");
            Assert.True(white > 300, "the window's texts are not drawn");
            fills.Add(fill);

            // Where the frame drew the bar (the same frame on the headless host): the fill's and the track's
            // rows, the fill's left end and its edge, the track beyond it and the background above and below.
            var expected = HeadlessStart.Frame(frames, Width, Height, installed.Path);
            var fillAt = DrawnAreas.Require(expected, FillColour, "bar fill");
            var trackAt = DrawnAreas.Require(expected, TrackColour, "bar track");
            var background = DrawnAreas.Require(expected, BackgroundColour, "background");
            output.WriteLine($"{frames} frames: fill drawn at {DrawnAreas.Describe(fillAt)}, track at {DrawnAreas.Describe(trackAt)}");
            // The thumb sits on the fill's edge; points this far from the edge are clear of it.
            var clear = _layout.Find("GameStartContent", "Thumb").Fields["Width"]!.GetValue<float>() * Height / SampleLayout.DesignHeight / 2 + 3;
            var middle = fillAt.y + fillAt.height / 2;
            Pixels.AssertAt(img, FillColour, fillAt.x + 2, middle, $"{frames} frames: the fill's left end", 24);
            Pixels.AssertAt(img, FillColour, fillAt.x + 2, fillAt.y + 2, $"{frames} frames: the fill's lowest row", 24);
            Pixels.AssertAt(img, FillColour, fillAt.x + 2, fillAt.YMax - 2, $"{frames} frames: the fill's highest row", 24);
            Pixels.AssertAt(img, BackgroundColour, fillAt.x + 2, trackAt.YMax + 6, $"{frames} frames: the background above the bar", 24);
            Pixels.AssertAt(img, BackgroundColour, fillAt.x + 2, trackAt.y - 6, $"{frames} frames: the background below the bar", 24);
            Pixels.AssertAt(img, FillColour, fillAt.XMax - clear, middle, $"{frames} frames: the fill just before its edge", 24);
            Pixels.AssertAt(img, TrackColour, fillAt.XMax + clear, middle, $"{frames} frames: the track just after the fill's edge", 12);
            Pixels.AssertAt(img, TrackColour, trackAt.XMax - 2, middle, $"{frames} frames: the track's right end", 12);
            Assert.True(background.width >= Width - 60 && background.height >= Height - 2, "the background does not cover the window");
        }
        // Phases 1 and 2 take the bar to half; it moves three hundredths a frame until then.
        Assert.True(fills[1] > fills[0] * 2, $"the bar did not advance: {fills[0]} then {fills[1]}");
    }
}
