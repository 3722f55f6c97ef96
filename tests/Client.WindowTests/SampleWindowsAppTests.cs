using System.Globalization;
using Orrin;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The real app under Xvfb: the main window's "窗口示例" button (pressed through XTest) opens the sample windows from
/// their templates in the bundles, the windows overlap by layer, the menu's list is clipped, the login window shows the embedded server's
/// answers, and pointer input injected through XTest clicks the dialog's button and drags the list.
/// </summary>
[Collection("Engine")]
public sealed class SampleWindowsAppTests(ITestOutputHelper output)
{
    const int Width = 480;
    const int Height = 800;
    const string Menu = "SampleMenuWindow";
    const string Dialog = "SampleDialogWindow";
    const string Tip = "SampleTipWindow";
    const string Login = "SampleLoginWindow";
    /// <summary>Colours drawn over the clear colour match within this sum of channel differences (Mesa's rounding, bilinear edges).</summary>
    const int Tolerance = 24;

    readonly SampleLayout _layout = new(Width, Height);

    static string[] Args(TempDir tmp, string shot, int frames) =>
        ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", Path.Combine(tmp.Path, "data"),
         "--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture)];

    static readonly Dictionary<string, string?> Env = new() { ["LIBGL_ALWAYS_SOFTWARE"] = "1" };

    /// <summary>
    /// The data folder of <see cref="Args"/> after a first run: these tests count window frames for the sample
    /// windows, which a first run would spend partly on unpacking, as many as this machine's pool threads need.
    /// </summary>
    static void InstallFirst(TempDir tmp) => AppProcess.Install(Path.Combine(tmp.Path, "data"));

    [WindowFact]
    public async Task The_app_shows_the_sample_windows_in_layer_order_with_a_clipped_list_and_the_server_answers()
    {
        using var tmp = new TempDir();
        InstallFirst(tmp);
        var shot = Path.Combine(tmp.Path, "samples.png");
        int? exit;
        string outputText;
        using (var app = new RunningApp(Args(tmp, shot, 300), Env))
        {
            try
            {
                using var x = new X11();
                SampleWindowsButton.Open(app, x, _layout);
            }
            finally
            {
                exit = app.WaitForExit(TimeSpan.FromSeconds(120));
                outputText = app.Output;
                output.WriteLine(app.Output);
                output.WriteLine(app.Errors);
            }
        }
        Assert.Equal(0, exit);
        await Task.CompletedTask;
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (img.Width, img.Height));

        // Layers: the dialog (UI) over the menu (MENU), the tip (TIPS) over both.
        var menu = _layout.RectOf(Menu, "Background");
        var dialog = _layout.RectOf(Dialog, "Frame");
        var tip = _layout.RectOf(Tip, "Tip");
        var menuColor = _layout.ColorOf(Menu, "Background");
        var dialogColor = _layout.ColorOf(Dialog, "Frame");
        var tipColor = _layout.ColorOf(Tip, "Tip");
        AssertColor(img, menuColor, menu.x + 8, menu.y + 8, "the menu alone");
        var dm = Intersect(dialog, menu);
        AssertColor(img, dialogColor, dm.x + 8, dm.y + 6, "the dialog over the menu");
        var tdm = Intersect(tip, dm);
        AssertColor(img, tipColor, tdm.x + 8, tdm.y + 6, "the tip over the dialog over the menu");
        AssertColor(img, tipColor, tip.x + 8, tip.y + 6, "the tip over the menu");
        AssertColor(img, tipColor, tip.z - 8, tip.y + 6, "the tip over the dialog");
        // The list's items lie below the dialog where the two meet.
        var (clip, softness) = Clip();
        var dl = Intersect(dialog, clip);
        AssertColor(img, dialogColor, dl.x + 8, dl.y + 40, "the dialog over the menu's list");

        // The list is clipped: an item crossing the clip's bottom shows only inside it; the next one not at all.
        var crossing = Enumerable.Range(0, 10).Select(i => _layout.RectOf(Menu, "Item" + i)).First(it => it.y < clip.y && it.w > clip.y);
        var crossingName = "Item" + Enumerable.Range(0, 10).First(i => _layout.RectOf(Menu, "Item" + i).Equals(crossing));
        var below = Enumerable.Range(0, 10).Select(i => _layout.RectOf(Menu, "Item" + i)).First(it => it.w < clip.y && it.w > menu.y + 4);
        AssertColor(img, _layout.ColorOf(Menu, crossingName), crossing.x + 10, clip.y + softness + 8, "the crossing item inside the clip");
        AssertColor(img, menuColor, crossing.x + 10, (crossing.y + clip.y) / 2, "the crossing item below the clip");
        AssertColor(img, menuColor, below.x + 10, (Math.Max(below.y, menu.y) + below.w) / 2, "the item below the clip");
        Assert.InRange(BestListOffset(img), 0, 2);

        // Nobody clicked: the status keeps its authored colour.
        var status = _layout.Find(Dialog, "Status").Centre;
        AssertColor(img, _layout.ColorOf(Dialog, "Status"), status.x, status.y, "the status before any click");

        // The login window: the module's lines (the last ones exist only after the server answered) and the server time.
        Assert.Contains("SampleWindows server time shown", outputText);
        var lineColor = _layout.ColorOf(Login, "Lines");
        // Six lines of the label's font size; the lower part holds the lines written after the login reply.
        var (_, lineFields) = _layout.Find(Login, "Lines");
        var lines = _layout.RectOf(Login, "Lines", 560, 6 * lineFields["FontSize"]!.GetValue<int>());
        var h = lines.w - lines.y;
        var upper = new Vector4(lines.x, lines.w - 0.4f * h, lines.z, lines.w);
        var lower = new Vector4(lines.x, lines.y, lines.z, lines.y + 0.4f * h);
        bool IsText((int R, int G, int B) p) => SampleLayout.Distance(p, lineColor) <= 90;
        var textUpper = _layout.Count(img, upper, IsText);
        var textLower = _layout.Count(img, lower, IsText);
        output.WriteLine($"login text pixels: upper {textUpper}, lower {textLower}");
        Assert.True(textUpper >= 80, $"only {textUpper} text pixels in the first lines of the login window");
        Assert.True(textLower >= 80, $"only {textLower} text pixels in the last lines (the server's answers) of the login window");
        var timeColor = _layout.ColorOf(Login, "Time");
        var time = _layout.RectOf(Login, "Time", 380, _layout.Find(Login, "Time").Fields["FontSize"]!.GetValue<int>() + 10);
        var timePixels = _layout.Count(img, time, p => SampleLayout.Distance(p, timeColor) <= 90);
        output.WriteLine($"server time pixels: {timePixels}");
        Assert.True(timePixels >= 80, $"only {timePixels} pixels of the server time's colour");
    }

    [WindowFact]
    public void A_real_click_reaches_the_button_handler_and_a_drag_scrolls_the_clipped_list()
    {
        using var tmp = new TempDir();
        InstallFirst(tmp);
        var shot = Path.Combine(tmp.Path, "clicked.png");
        int? exit;
        using (var app = new RunningApp(Args(tmp, shot, 300), Env))
        {
            try
            {
                using var x = new X11();
                var win = SampleWindowsButton.Open(app, x, _layout);
                // A few frames for the opened windows to be laid out and drawn.
                Thread.Sleep(500);

                var button = _layout.Find(Dialog, "Button").Centre;
                var (bx, brow) = _layout.Pixel(button.x, button.y);
                x.Click(win, bx, brow);
                Assert.True(app.WaitForLine("clicks=1", TimeSpan.FromSeconds(20)), "the click did not reach the button's handler");

                // Drag the list up: press on an item, move in steps over several frames, release.
                var (clip, _) = Clip();
                var (dx, drow) = _layout.Pixel(clip.x + 60, (clip.y + clip.w) / 2 - 40);
                x.MovePointer(win, dx, drow);
                Thread.Sleep(150);
                x.Button(1, true);
                Thread.Sleep(100);
                for (var step = 1; step <= 10; step++)
                {
                    x.MovePointer(win, dx, drow - 12 * step);
                    Thread.Sleep(50);
                }
                x.Button(1, false);
            }
            finally
            {
                exit = app.WaitForExit(TimeSpan.FromSeconds(120));
                output.WriteLine(app.Output);
                output.WriteLine(app.Errors);
            }
        }
        Assert.Equal(0, exit);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);

        // The handler turned the status green.
        var status = _layout.Find(Dialog, "Status").Centre;
        AssertColor(img, (26, 230, 51), status.x, status.y, "the status after the click");

        // The list moved up with the drag and is still cut at the clip's bottom.
        var offset = BestListOffset(img);
        output.WriteLine($"list offset after the drag: {offset}");
        Assert.True(offset >= 100, $"the list moved only {offset} units");
        var (c, _) = Clip();
        var menuColor = _layout.ColorOf(Menu, "Background");
        var menu = _layout.RectOf(Menu, "Background");
        AssertColor(img, menuColor, _layout.RectOf(Menu, "Item0").x + 10, (c.y + menu.y) / 2, "below the clip after the drag");
    }

    [WindowFact]
    public void The_main_window_button_closes_the_sample_windows_so_the_main_window_shows_beneath()
    {
        using var tmp = new TempDir();
        InstallFirst(tmp);
        var shot = Path.Combine(tmp.Path, "closed.png");
        int? exit;
        using (var app = new RunningApp(Args(tmp, shot, 300), Env))
        {
            try
            {
                using var x = new X11();
                var win = SampleWindowsButton.Open(app, x, _layout);
                Thread.Sleep(500);

                var button = _layout.Find("SampleMainWindow", "CloseSamplesBtn").Centre;
                var (bx, brow) = _layout.Pixel(button.x, button.y);
                x.Click(win, bx, brow);
                Assert.True(app.WaitForLine("SampleWindows closed", TimeSpan.FromSeconds(20)), "the click did not close the sample windows");
            }
            finally
            {
                exit = app.WaitForExit(TimeSpan.FromSeconds(120));
                output.WriteLine(app.Output);
                output.WriteLine(app.Errors);
            }
        }
        Assert.Equal(0, exit);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // Where the menu and the login window were, the main window's background shows.
        var bg = _layout.ColorOf("SampleMainWindow", "Bg");
        var menu = _layout.RectOf(Menu, "Background");
        var login = _layout.RectOf(Login, "Background");
        AssertColor(img, bg, menu.x + 8, menu.y + 8, "where the menu was");
        AssertColor(img, bg, login.z - 8, login.y + 8, "where the login window was");
    }

    /// <summary>The clip area of the menu's list in root units (x0, y0, x1, y1) and its vertical softness.</summary>
    (Vector4 Rect, float Softness) Clip()
    {
        var f = _layout.Find(Menu, "List").Fields;
        var r = f["ClipRegion"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        var soft = f["ClipSoftness"]!.AsArray()[1]!.GetValue<float>();
        return (new Vector4(r[0] - r[2] / 2, r[1] - r[3] / 2, r[0] + r[2] / 2, r[1] + r[3] / 2), soft);
    }

    /// <summary>
    /// How far up the list's content sits: the offset whose authored item layout best explains a pixel column
    /// of the clip's inside (each pixel classed as the nearest of the two item colours and the menu's).
    /// </summary>
    int BestListOffset(ImageResult img)
    {
        var (clip, softness) = Clip();
        var items = Enumerable.Range(0, 10).Select(i => (Rect: _layout.RectOf(Menu, "Item" + i), Color: _layout.ColorOf(Menu, "Item" + i))).ToArray();
        var menuColor = _layout.ColorOf(Menu, "Background");
        var x = items[0].Rect.x + 10;
        var (px, top) = _layout.Pixel(x, clip.w - softness - 4);
        var (_, bottom) = _layout.Pixel(x, clip.y + softness + 4);
        var samples = new List<(float Y, (int, int, int) Color)>();
        var classes = items.Select(i => i.Color).Append(menuColor).Distinct().ToArray();
        for (var row = top; row <= bottom; row++)
        {
            var y = Height / 2f - row - 0.5f;
            var p = SampleLayout.At(img, px, row);
            samples.Add((y * SampleLayout.DesignHeight / Height, classes.OrderBy(c => SampleLayout.Distance(c, p)).First()));
        }
        var best = 0;
        var bestScore = -1;
        for (var d = 0; d <= 600; d++)
        {
            var score = 0;
            foreach (var (y, color) in samples)
            {
                var content = y - d;
                var expected = items.FirstOrDefault(i => content >= i.Rect.y && content <= i.Rect.w).Color;
                if (expected == default) expected = menuColor;
                if (expected == color) score++;
            }
            if (score > bestScore) { bestScore = score; best = d; }
        }
        Assert.True(bestScore >= samples.Count * 9 / 10, $"the list's column fits no item layout ({bestScore} of {samples.Count} pixels at offset {best})");
        return best;
    }

    static Vector4 Intersect(Vector4 a, Vector4 b) => new(Math.Max(a.x, b.x), Math.Max(a.y, b.y), Math.Min(a.z, b.z), Math.Min(a.w, b.w));

    void AssertColor(ImageResult img, (int R, int G, int B) expected, float x, float y, string what)
    {
        var p = _layout.At(img, x, y);
        var (px, row) = _layout.Pixel(x, y);
        Assert.True(SampleLayout.Distance(p, expected) <= Tolerance, $"{what}: pixel ({px}, {row}) is {p}, expected {expected}");
    }
}
