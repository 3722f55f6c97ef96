/*
 * Drives the sample from inside the test process: it opens a window host, queues named steps of a
 * condition and an action, and lets `host.Run()` work through them while real pointer input goes
 * in through X. The steps hand their results out through captured locals and two screenshots, one
 * taken before the drag and one after it. Assertions wait until the host has been disposed and
 * `Finish` has run, so they use only those locals, the files and the step log. Each step relies on
 * the state its predecessor waited for, so the queue's order matters.
 */
using System.Globalization;
using Client.LuaBridge;
using Client.Resources;
using Client.Shell;
using Client.UI;
using Orrin;
using Orrin.Raylib;
using Orrin.Rendering;
using Orrin.UI;
using StbImageSharp;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The widget sample window in a real window of this process, opened from the main window's button through the
/// X server: its list scrolls under a real drag with a handful of views, the chat shows its coloured runs and an
/// emoji, and a click on the chat's link reaches the script's link handler.
/// </summary>
[Collection("Engine")]
public sealed class SampleWidgetsWindowTests(ITestOutputHelper output)
{
    const int W = 480, H = 800;
    const string Main = "SampleMainWindow";
    const string Window = "SampleWidgetsWindow";
    const string WindowPath = "UI/Sample/SampleWidgetsWindow.prefab";
    /// <summary>
    /// Far enough apart for the matching below: summed over the channels they differ by 166 + 0 +
    /// 153 = 319, so no pixel can be within 24 of both.
    /// </summary>
    static readonly (int R, int G, int B) StripeA = (51, 115, 191), StripeB = (217, 115, 38);
    static readonly (int R, int G, int B) ChatRed = (255, 48, 48), EmojiYellow = (255, 210, 0);

    /// <summary>
    /// Null unless the window is a shown `LuaWindows` with update id 1; the steps that write
    /// `Win()!` come after the one that waits for `Ready`.
    /// </summary>
    static Windows? Win() => WinsManager.instance.GetWin(WindowPath) is LuaWindows { winUpdateId: 1, isShow: true } w ? w : null;

    /// <summary>
    /// Being shown is not enough: the chat must have laid out at least one label, because the link
    /// click later looks its target up among them.
    /// </summary>
    static bool Ready() => Win() is { } w && w.getChild("Chat1")?.Get<RichLabel>() is { UsedLabels.Count: > 0 };

    [WindowFact]
    public void The_list_scrolls_under_a_drag_the_chat_shows_colours_and_an_emoji_and_its_link_reaches_the_script()
    {
        InProcessSample.PrepareWithoutLogin();
        using var tmp = new TempDir();
        // The process id keeps the title distinct from that of a run in another process, as the
        // clicks are given the window by title.
        var title = "sample-widgets-window-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var before = Path.Combine(tmp.Path, "before.png");
        var after = Path.Combine(tmp.Path, "after.png");
        var layout = new SampleLayout(W, H);
        var views = 0;
        var distance = 0f;
        var linkLog = "";
        using var x = new X11();
        using var log = new LogCatcher();
        StepScript script;
        try
        {
            // Declared inside the try, so the host is disposed before the finally block calls
            // `Finish`, also when a step throws.
            using var host = InProcessSample.OpenWindow(W, H, title, tmp);
            script = InProcessSample.Start(900);
            var wait = 0;
            // The point is passed as a function because the link's label does not exist yet when
            // the steps are queued.
            void Click(string name, Func<(int, int)> at) => script.EnqueueClick(x, title, at, H, name);
            script.Steps.Enqueue(("main window", StepScript.MainWindowShown, () => { }));
            // The other sample windows lie over the main window's buttons: they are closed first.
            script.Steps.Enqueue(("settle", () => ++wait > 5, () =>
            {
                foreach (var other in new[] { "SampleMenuWindow", "SampleDialogWindow", "SampleTipWindow", "SampleLoginWindow" })
                    WinsManager.instance.CloseWin("UI/Sample/" + other + ".prefab", true);
            }));
            // Goes on counting from the 6 that ended the settle step, so it passes five checks
            // later, at 11.
            script.Steps.Enqueue(("closed", () => ++wait > 10, () => { }));
            Click("the widgets button", () => { var c = layout.Find(Main, "WidgetsBtn").Centre; return layout.Pixel(c.x, c.y); });
            script.Steps.Enqueue(("widgets window", Ready, () => { wait = 0; }));
            script.Steps.Enqueue(("widgets settled", () => ++wait > 20, () => Screenshot.Capture(before)));
            // The capture's file appears later than the call, so the drag must not start until it
            // exists.
            script.Steps.Enqueue(("saved before", () => File.Exists(before), () => { }));

            // A drag up the list, in steps, with the button held.
            var list = layout.Find(Window, "ListScroll").Centre;
            var (lx, ly) = layout.Pixel(list.x, list.y);
            var moved = 0;
            script.Steps.Enqueue(("point at the list", () => true, () => x.MovePointer(script.XWindow, lx, ly + 120)));
            // Pointer positions count up from the bottom and X rows down from the top, hence `H -
            // row`. Pressing before the engine has seen the move could start the drag elsewhere.
            script.Steps.Enqueue(("press the list", () => Input.PointerPosition == new Vector2(lx, H - (ly + 120)), () => x.Button(1, true)));
            // X button 1 is the engine's button 0. The count advances only while the button is
            // seen down, so the press is held for 24 checks before the pointer moves.
            script.Steps.Enqueue(("drag the list", () => Input.IsButtonDown(0) && ++moved >= 24, () => { }));
            for (var i = 1; i <= 12; i++)
            {
                // From `ly + 100` down to `ly - 120`: 240 pixels up in twelve moves. `row` and `k`
                // are declared in the loop so that each queued step keeps its own.
                var row = ly + 120 - i * 20;
                var k = 0;
                script.Steps.Enqueue(("drag step " + i, () => ++k > 1, () => x.MovePointer(script.XWindow, lx, row)));
            }
            var held = 0;
            script.Steps.Enqueue(("hold", () => ++held > 3, () => x.Button(1, false)));
            wait = 0;
            script.Steps.Enqueue(("list settled", () => ++wait > 60, () =>
            {
                var grid = Win()!.getChild("ListGrid")!.Get<CustomGrid>()!;
                // Parked views count too, so the upper bound checked later covers every view the
                // grid holds, not just those on show.
                views = grid.LiveItemCount + grid.ParkedItemCount;
                distance = grid.GetCurrentDistance();
                Screenshot.Capture(after);
            }));
            script.Steps.Enqueue(("saved after", () => File.Exists(after), () => { }));

            // The chat's link: the first line's link label, by where the rich label drew it.
            Click("the link", () =>
            {
                var label = Win()!.getChild("Chat1")!.Get<RichLabel>()!.UsedLabels.First(l => l.link is not null);
                var cam = UICamera.FirstCamera!;
                // Half the width right and half the height down from the label's origin at its top
                // left: a 100 by 30 label gives (50, -15).
                var centre = label.gameObject.Transform.LocalToWorld(new Vector3(label.uiLabel.Width / 2f, -label.uiLabel.Height / 2f, 0));
                var s = cam.WorldToScreen(centre);
                return ((int)s.x, H - (int)s.y);
            });
            var linkWait = 0;
            // Gives up waiting at the 61st check and reads whatever is there, so a link that
            // reports nothing fails the final comparison, not as a timed-out step.
            script.Steps.Enqueue(("link reported", () => Win()!.getChild("LinkLog")!.Get<UILabel>()!.Text.Length > 0 || ++linkWait > 60,
                () => linkLog = Win()!.getChild("LinkLog")!.Get<UILabel>()!.Text));
            host.Run();
        }
        finally
        {
            InProcessSample.Finish();
        }
        output.WriteLine(string.Join("\n", script.Done));
        foreach (var line in log.Lines.Where(l => l.Text.Contains("Sample", StringComparison.Ordinal) || l.Level >= LogLevel.Warning).Take(40))
            output.WriteLine(line.Level + ": " + line.Text);
        // Checked before the images are read, since a step that timed out may have left a
        // screenshot unwritten.
        Assert.DoesNotContain(script.Done, d => d.StartsWith("timed out", StringComparison.Ordinal));

        var a = ImageResult.FromMemory(File.ReadAllBytes(before), ColorComponents.RedGreenBlueAlpha);
        var b = ImageResult.FromMemory(File.ReadAllBytes(after), ColorComponents.RedGreenBlueAlpha);
        // The stripes of the list: the colour under each row of one column, before and after the drag.
        var listRect = layout.RectOf(Window, "ListBg");
        // `w` is the rectangle's upper edge and `y` its lower one, so `top` is the smaller row;
        // both ends are inset by 4 units.
        var (col, top) = layout.Pixel(listRect.x + 200, listRect.w - 4);
        var (_, bottom) = layout.Pixel(listRect.x + 200, listRect.y + 4);
        int stripesA = 0, stripesB = 0, changed = 0;
        for (var row = top; row < bottom; row++)
        {
            var pa = SampleLayout.At(a, col, row);
            var pb = SampleLayout.At(b, col, row);
            // 1 and 2 name the two stripes, 0 anything else, such as text or a blended edge. A row
            // going from a stripe to 0 therefore also counts as changed.
            var sa = SampleLayout.Distance(pa, StripeA) <= 24 ? 1 : SampleLayout.Distance(pa, StripeB) <= 24 ? 2 : 0;
            var sb = SampleLayout.Distance(pb, StripeA) <= 24 ? 1 : SampleLayout.Distance(pb, StripeB) <= 24 ? 2 : 0;
            if (sa != 0) stripesA++;
            if (sb != 0) stripesB++;
            if (sa != sb) changed++;
        }
        output.WriteLine($"list: {stripesA} and {stripesB} stripe rows of {bottom - top}, {changed} swapped; distance {distance:0.0}, item views {views}");
        Assert.True(stripesA > (bottom - top) / 2 && stripesB > (bottom - top) / 2, "the list's stripes do not fill its area");
        // For an area of 400 rows, at least 201 must show a stripe in each picture and at least 41
        // must have changed.
        Assert.True(changed > (bottom - top) / 10, $"only {changed} rows of the list changed stripe under the drag");
        Assert.True(distance > 40, $"the list moved only {distance} units");
        Assert.InRange(views, 1, 20);

        var chat = layout.RectOf(Window, "ChatBg");
        // Counted in the picture taken before the drag and the link click, so neither can affect
        // the chat's colours.
        var red = layout.Count(a, chat, p => SampleLayout.Distance(p, ChatRed) <= 40);
        var yellow = layout.Count(a, chat, p => SampleLayout.Distance(p, EmojiYellow) <= 40);
        output.WriteLine($"chat: {red} red text pixels, {yellow} emoji pixels; link log \"{linkLog}\"");
        Assert.True(red >= 20, $"only {red} pixels of the chat show its red colour id");
        Assert.True(yellow >= 40, $"only {yellow} pixels of the chat show the emoji");
        Assert.Equal("链接 item 42", linkLog);
    }
}
