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

    [SkippableFact]
    public async Task The_progress_bar_fills_as_the_phases_report_and_the_texts_show()
    {
        WindowDisplay.Require();
        var fills = new List<int>();
        foreach (var frames in new[] { 3, 40 })
        {
            using var tmp = new TempDir();
            var shot = Path.Combine(tmp.Path, "start.png");
            var r = await AppProcess.RunAsync(
                ["--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Path.Combine(tmp.Path, "data"),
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
        }
        // Phases 1 and 2 take the bar to half; it moves three hundredths a frame until then.
        Assert.True(fills[1] > fills[0] * 2, $"the bar did not advance: {fills[0]} then {fills[1]}");
    }
}
