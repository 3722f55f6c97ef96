using System.Diagnostics;
using System.Globalization;
using Client.UISample;
using Orrin;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The sample windows in a real window under Xvfb: layers overlap in order, the scroll list clips its
/// items, the dialog's button click (through the UI camera's hit test) reaches its handler, and the
/// CJK labels are drawn.
/// </summary>
[Collection("Engine")]
public sealed class UISampleWindowTests(ITestOutputHelper output)
{
    const int Width = 480;
    const int Height = 800;

    [WindowFact]
    public async Task Sample_windows_overlap_clip_click_and_draw_cjk_text()
    {
        using var tmp = new TempDir();
        var shot = Path.Combine(tmp.Path, "ui.png");
        var (code, stdout, stderr) = await Run(["--frames", "20", "--screenshot", shot,
            "--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture)]);
        output.WriteLine(stdout);
        output.WriteLine(stderr);
        Assert.Equal(0, code);
        Assert.Contains("clicked Button", stdout);
        Assert.Contains("clicks=1", stdout);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(Width, img.Width);

        // Layers: the dialog (UI) over the menu (MENU), the tip (TIPS) over the dialog.
        AssertColor(img, UISampleWindows.MenuColor, -250, -480, "menu alone");
        AssertColor(img, UISampleWindows.DialogColor, 0, 110, "dialog over menu");
        AssertColor(img, UISampleWindows.TipColor, -80, 380, "tip over dialog and menu");
        AssertColor(img, UISampleWindows.TipColor, 180, 380, "tip over dialog");

        // The list was scrolled by one item: item 1 sits at the clip's top, item 5 would lie below the clip.
        AssertColor(img, UISampleWindows.ItemColorB, -200, -50, "item inside the clip");
        AssertColor(img, UISampleWindows.MenuColor, -200, -450, "item clipped away below the list");
        AssertColor(img, UISampleWindows.MenuColor, -200, 50, "item scrolled out above the list");

        // The soft clip fades the list's top edge: near it the item shows through only partly.
        var (ex, erow) = Pixel(-200, -8);
        var ei = (erow * img.Width + ex) * 4;
        var (_, ig, _, _) = UISampleWindows.ItemColorB.ToBytes();
        var (_, mg, _, _) = UISampleWindows.MenuColor.ToBytes();
        Assert.InRange(img.Data[ei + 1], Math.Min(ig, mg) + 10, Math.Max(ig, mg) - 10);

        // The click reached the handler, which turned the status box green.
        AssertColor(img, UISampleWindows.StatusClicked, 280, 340, "status after the click");

        // "确定" in black on the light button face.
        var b = UISampleWindows.ButtonRect;
        var dark = CountPixels(img, b.x + 15, b.y + 15, b.XMax - 15, b.YMax - 15, (r, g, bl) => r + g + bl < 200);
        output.WriteLine($"dark text pixels on the button: {dark}");
        Assert.True(dark > 40, $"only {dark} text pixels on the button face");
    }

    static (int X, int Row) Pixel(float x, float y)
    {
        var p = UISampleWindows.ToScreen(x, y, Width, Height);
        return ((int)p.x, Height - 1 - (int)p.y);
    }

    static void AssertColor(ImageResult img, Color expected, float x, float y, string what)
    {
        var (px, row) = Pixel(x, y);
        var i = (row * img.Width + px) * 4;
        var (r, g, b, _) = expected.ToBytes();
        var d = Math.Abs(img.Data[i] - r) + Math.Abs(img.Data[i + 1] - g) + Math.Abs(img.Data[i + 2] - b);
        Assert.True(d <= 12, $"{what}: pixel ({px}, {row}) is {img.Data[i]},{img.Data[i + 1]},{img.Data[i + 2]}, expected {r},{g},{b}");
    }

    static int CountPixels(ImageResult img, float x0, float y0, float x1, float y1, Func<int, int, int, bool> test)
    {
        var (ax, arow) = Pixel(x0, y1);
        var (bx, brow) = Pixel(x1, y0);
        var n = 0;
        for (var row = arow; row <= brow; row++)
            for (var x = ax; x <= bx; x++)
            {
                var i = (row * img.Width + x) * 4;
                if (test(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
            }
        return n;
    }

    static string SampleDll => AppProcess.BuiltDll("tests/Client.UISample", "Client.UISample");

    static async Task<(int Code, string Out, string Err)> Run(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(SampleDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            Assert.Fail("the sample did not exit within 60 s");
        }
        return (p.ExitCode, await so, await se);
    }
}
