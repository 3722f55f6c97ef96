using System.Globalization;
using System.Text.Json.Nodes;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>The default run in the real window with the app's own resource server: a fresh installation finds the
/// newer content version, downloads it with the start-up bar's progress, restarts and shows the newer content.</summary>
[Collection("Engine")]
public sealed class HotUpdateWindowTests(ITestOutputHelper output)
{
    const string NewerContent = "DownloadStatus 内容版本 1.0.1（热更新）";

    [WindowFact]
    public void The_default_run_updates_restarts_and_shows_the_newer_content_and_the_next_run_is_up_to_date()
    {
        using var tmp = new TempDir();
        string[] args = ["--data-dir", Path.Combine(tmp.Path, "data")];
        // No resource-server setting: the app serves the newer version it was built with on loopback.
        var env = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = "1", [NoHotUpdate.Key] = null };
        var first = AppProcess.RunUntil(args, NewerContent, env);
        output.WriteLine(first.Output);
        Assert.Equal(0, first.ExitCode);
        var lines = first.Output;
        int At(string text)
        {
            var i = lines.IndexOf(text, StringComparison.Ordinal);
            Assert.True(i >= 0, "no \"" + text + "\"");
            return i;
        }
        Assert.True(At("HotUpdate newer version 1.0.1") < At("热更新完毕"));
        Assert.True(At("热更新完毕") < At("HotUpdate done, restarting"));
        Assert.True(At("HotUpdate done, restarting") < At("HotUpdate up to date"));
        Assert.True(At("HotUpdate up to date") < At(NewerContent));
        Assert.DoesNotContain("DownloadStatus 内容版本 1.0.0", lines, StringComparison.Ordinal);

        var second = AppProcess.RunUntil(args, NewerContent, env);
        output.WriteLine(second.Output);
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("HotUpdate up to date", second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("HotUpdate newer version", second.Output, StringComparison.Ordinal);
    }

    const int Width = 480, Height = 800;

    /// <summary>The badge template of a content folder: its centre, width and height in root units, and the colour
    /// of its texture (one colour throughout).</summary>
    static (float X, float Y, float W, float H, (int R, int G, int B) Color) Badge(string contentFolder)
    {
        var folder = Path.Combine(SampleLayout.RepoRoot, contentFolder, "UI", "Sample", "badge_A");
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "ContentBadge.prefab")))!;
        var p = root["transform"]!["p"]!.AsArray();
        var fields = root["components"]![0]!["fields"]!;
        var png = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(folder, "content_badge.png")), ColorComponents.RedGreenBlueAlpha);
        return (p[0]!.GetValue<float>(), p[1]!.GetValue<float>(), fields["Width"]!.GetValue<float>(), fields["Height"]!.GetValue<float>(),
            (png.Data[0], png.Data[1], png.Data[2]));
    }

    /// <summary>After the update and restart the main window (without the sample windows over it) shows the badge:
    /// shows the newer template (wider) with the newer texture, and the on-demand download and the download group of
    /// the newer version report their completion.</summary>
    [WindowFact]
    public void After_the_update_the_main_window_shows_the_newer_template_and_texture_and_both_downloads_complete()
    {
        using var tmp = new TempDir();
        var shot = Path.Combine(tmp.Path, "updated.png");
        string[] args = ["--frames", "1500", "--screenshot", shot, "--data-dir", Path.Combine(tmp.Path, "data"),
            "--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture)];
        var env = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = "1", [NoHotUpdate.Key] = null };
        var layout = new SampleLayout(Width, Height);
        int? exit;
        using (var app = new RunningApp(args, env))
        {
            try
            {
                Assert.True(app.WaitForLine(NewerContent, TimeSpan.FromSeconds(90)), "the newer content did not show");
                Assert.True(app.WaitForLine("DownloadStatus 按需下载：完成", TimeSpan.FromSeconds(30)), "the on-demand download did not complete");
                Assert.True(app.WaitForLine("DownloadStatus 下载组：完成", TimeSpan.FromSeconds(30)), "the download group did not complete");
            }
            finally
            {
                exit = app.WaitForExit(TimeSpan.FromSeconds(180));
                output.WriteLine(app.Output);
                output.WriteLine(app.Errors);
            }
        }
        Assert.Equal(0, exit);
        Assert.True(File.Exists(shot), "no screenshot");
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var installed = Badge("content");
        var newer = Badge("content-update");
        Assert.True(newer.W > installed.W, "the newer badge template is not the wider one");
        Assert.True(SampleLayout.Distance(newer.Color, installed.Color) > 100, "the two badge textures look alike");
        // Beyond the installed template's ends (only the newer, wider template reaches there) and inside both near
        // a corner (clear of the label): the newer texture's colour.
        var points = new (float X, float Y, string Where)[]
        {
            (newer.X - newer.W / 2 + 8, newer.Y, "left end, beyond the installed badge"),
            (newer.X + newer.W / 2 - 8, newer.Y, "right end, beyond the installed badge"),
            (installed.X - installed.W / 2 + 8, installed.Y - installed.H / 2 + 8, "lower left corner of the installed badge"),
        };
        foreach (var (px, py, where) in points)
        {
            var (col, row) = layout.Pixel(px, py);
            var got = SampleLayout.At(img, col, row);
            output.WriteLine($"{where}: {got}");
            Assert.True(SampleLayout.Distance(got, newer.Color) <= 30, $"{where}: {got}, the newer texture is {newer.Color}");
        }
        var rect = new Orrin.Vector4(newer.X - newer.W / 2, newer.Y - newer.H / 2, newer.X + newer.W / 2, newer.Y + newer.H / 2);
        var oldColour = layout.Count(img, rect, p => SampleLayout.Distance(p, installed.Color) <= 30);
        Assert.Equal(0, oldColour);
    }
}
