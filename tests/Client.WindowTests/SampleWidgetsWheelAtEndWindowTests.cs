using Client.UI;
using Orrin;
using Orrin.UI;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The widget sample's list taken to its last rows and wheeled past them, so that it springs back to its end, then the
/// window left and opened again: the list is still at its end and the wheel over it (X button 4, up) scrolls it back.
/// </summary>
[Collection("Engine")]
public sealed class SampleWidgetsWheelAtEndWindowTests(ITestOutputHelper output)
{
    const string Window = "UI/Sample/SampleWidgetsWindow.prefab";

    static SceneObject? Child(string name) => WinsManager.instance.GetWin(Window)?.getChild(name);
    static float ClipY => Child("ListScroll")!.Get<UIPanel>()!.ClipOffset.y;

    /// <summary>Where a long drag would leave the list: its last row at the bottom of the clip area.</summary>
    static void ToTheLastRows()
    {
        var grid = Child("ListGrid")!.Get<CustomGrid>()!;
        var end = Math.Abs(grid.getBttomY) - grid.GetScrollViewInfo()[1];
        Child("ListScroll")!.Get<UIScrollView>()!.ScrollBy(new Vector3(0, end - grid.GetCurrentDistance(), 0));
    }

    [WindowFact]
    public void Wheeled_past_its_last_row_before_a_reopen_the_list_still_scrolls_by_the_wheel_after_it()
    {
        using var tmp = new TempDir();
        var walk = new SampleWalk();
        var place = SampleWalk.WindowPlaces.Single(p => p.Window == Window);
        float atEnd = 0, reopened = 0, scrolled = 0;
        var done = walk.Run(tmp.Path, w =>
        {
            var listBg = w.Layout.Find("SampleWidgetsWindow", "ListBg").Centre;
            var (lx, lrow) = w.Layout.Pixel(listBg.x, listBg.y);
            void OverTheList()
            {
                w.Script.Steps.Enqueue(("over the list", () => true, () => w.X.MovePointer(w.Script.XWindow, lx, lrow)));
                var still = 0;
                w.Script.Steps.Enqueue(("pointer there", () => Input.PointerPosition == new Vector2(lx, SampleWalk.H - lrow) && ++still > 10, () => { }));
            }
            void Notches(uint button)
            {
                for (var n = 0; n < 4; n++)
                {
                    var f = 0;
                    w.Script.Steps.Enqueue(("notch", () => ++f > 2, () => { w.X.Button(button, true); w.X.Button(button, false); }));
                }
            }

            w.Open(place, 20, () => { });
            OverTheList();
            w.Script.Steps.Enqueue(("to the last rows", () => true, ToTheLastRows));
            Notches(5);
            var settle = 0;
            w.Script.Steps.Enqueue(("sprung back", () => ++settle > 90, () => atEnd = ClipY));
            w.Leave(place, byEscape: false, () => { }, settleFrames: 10);

            w.Open(place, 20, () => { });
            OverTheList();
            w.Script.Steps.Enqueue(("before the wheel", () => true, () => reopened = ClipY));
            Notches(4);
            var after = 0;
            w.Script.Steps.Enqueue(("scrolled", () => ++after > 60, () => scrolled = ClipY - reopened));
            w.Leave(place, byEscape: false, () => { }, settleFrames: 10);
        });
        output.WriteLine(string.Join("\n", done));
        output.WriteLine($"clip at the end {atEnd}, after the reopen {reopened}, the wheel up moved it {scrolled}");
        Assert.DoesNotContain(done, d => d.StartsWith("timed out", StringComparison.Ordinal));
        Assert.Equal(atEnd, reopened, 1);
        Assert.True(scrolled > 20, $"the wheel moved the list by {scrolled}");
    }
}
