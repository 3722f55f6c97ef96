using Client.UI;
using Orrin;
using Orrin.Rendering;
using Orrin.UI;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The widget sample opened, left by its back button and opened again from the main window (the walk runs in a new
/// WindowHost of this process): its list holds its thousand items and its pages their six, from the first, and the
/// wheel over the list scrolls it after the reopen as before; its lock button greys the buy button out.
/// </summary>
[Collection("Engine")]
public sealed class SampleWidgetsReopenWindowTests(ITestOutputHelper output)
{
    const string Window = "UI/Sample/SampleWidgetsWindow.prefab";

    static SceneObject? Child(string name) => WinsManager.instance.GetWin(Window)?.getChild(name);

    [WindowFact]
    public void Reopening_the_widget_sample_fills_its_lists_from_empty_and_the_wheel_still_scrolls()
    {
        using var tmp = new TempDir();
        var walk = new SampleWalk();
        var place = SampleWalk.WindowPlaces.Single(p => p.Window == Window);
        var counts = new List<(int Items, string First, int PagesWidth)>();
        var scrolled = new List<float>();
        var lockedShot = Path.Combine(tmp.Path, "locked.png");
        var done = walk.Run(tmp.Path, w =>
        {
            for (var visit = 0; visit < 2; visit++)
            {
                w.Open(place, 20, () =>
                {
                    var grid = Child("ListGrid")!.Get<CustomGrid>()!;
                    var first = grid.dataList.Count > 0 ? (grid.dataList[0] as Client.LuaBridge.LuaTable)?["text"]?.ToString() ?? "" : "";
                    counts.Add((grid.dataList.Count, first, Child("PageGrid")!.Get<HorizonGrid>()!.totalWidth));
                });
                // The wheel over the list: X buttons 5 (down) in a few notches, a frame apart.
                var listBg = w.Layout.Find("SampleWidgetsWindow", "ListBg").Centre;
                var (lx, lrow) = w.Layout.Pixel(listBg.x, listBg.y);
                float start = 0;
                w.Script.Steps.Enqueue(("over the list", () => true, () =>
                {
                    w.X.MovePointer(w.Script.XWindow, lx, lrow);
                    start = Child("ListScroll")!.Get<UIPanel>()!.ClipOffset.y;
                }));
                var notches = 0;
                w.Script.Steps.Enqueue(("wheel", () => Input.PointerPosition == new Vector2(lx, SampleWalk.H - lrow) && ++notches % 3 == 0 && notches >= 12,
                    () => { }));
                for (var n = 0; n < 4; n++)
                {
                    var f = 0;
                    w.Script.Steps.Enqueue(("notch", () => ++f > 2, () => { w.X.Button(5, true); w.X.Button(5, false); }));
                }
                var settle = 0;
                w.Script.Steps.Enqueue(("scrolled", () => ++settle > 30, () => scrolled.Add(Child("ListScroll")!.Get<UIPanel>()!.ClipOffset.y - start)));
                if (visit == 1)
                {
                    // The lock button disables the buy button, which then looks grey, its label still readable.
                    var lockAt = w.Layout.Find("SampleWidgetsWindow", "LockBtn").Centre;
                    var (kx, krow) = w.Layout.Pixel(lockAt.x, lockAt.y);
                    w.Script.EnqueueClick(w.X, w.Title, kx, krow, SampleWalk.H, "the lock button");
                    var after = 0;
                    w.Script.Steps.Enqueue(("locked", () => ++after > 10, () => Screenshot.Capture(lockedShot)));
                    w.Script.Steps.Enqueue(("saved locked", () => File.Exists(lockedShot), () => { }));
                }
                w.Leave(place, byEscape: false, () => { }, settleFrames: 10);
            }
        });
        output.WriteLine(string.Join("\n", done));
        output.WriteLine(string.Join("\n", counts.Select(c => $"items {c.Items}, first {c.First}, pages width {c.PagesWidth}")));
        output.WriteLine("scrolled " + string.Join(", ", scrolled));
        Assert.DoesNotContain(done, d => d.StartsWith("timed out", StringComparison.Ordinal));
        Assert.Equal(2, counts.Count);
        Assert.All(counts, c => Assert.Equal(1000, c.Items));
        Assert.Equal(counts[0], counts[1]);
        Assert.Equal(2, scrolled.Count);
        Assert.All(scrolled, s => Assert.True(Math.Abs(s) > 20, $"the wheel moved the list by {s}"));

        var img = MapCityWindowRun.Load(lockedShot);
        var layout = new SampleLayout(SampleWalk.W, SampleWalk.H);
        var buy = layout.RectOf("SampleWidgetsWindow", "BuyBtn", 160, 60);
        var grey = layout.Count(img, buy, p => p.R is > 110 and < 170 && Math.Abs(p.R - p.G) < 12 && Math.Abs(p.R - p.B) < 16);
        var black = layout.Count(img, buy, p => p.R + p.G + p.B < 40);
        output.WriteLine($"disabled buy button: {grey} grey pixels, {black} black");
        Assert.True(grey > 2000, $"the disabled button shows only {grey} grey pixels");
        Assert.True(black < 100, $"the disabled button shows {black} black pixels");
    }
}
