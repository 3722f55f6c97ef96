using System.Globalization;
using Orrin;
using Orrin.Physics;
using Orrin.Raylib;
using Orrin.UI;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// Clicks and key taps shorter than a frame, sent through the X server: each press and release
/// reaches the engine once, in the order they happened, and a click lands on the UI button under it.
/// </summary>
[Collection("Engine")]
public sealed class ShortClickWindowTests(ITestOutputHelper output)
{
    const ulong XkZ = 0x7a;
    const int W = 320, H = 240, Clicks = 10;

    /// <summary>A UI object under the whole window: what the UI camera tells it.</summary>
    sealed class Target : Behaviour
    {
        public readonly List<string> Heard = new();
        void OnPress(bool down) => Heard.Add(down ? "press" : "release");
        void OnClick() => Heard.Add("click");
    }

    sealed class Probe : Behaviour
    {
        public readonly List<string> Edges = new();
        public Action<int>? Act;

        protected override void OnFrame()
        {
            for (var b = 0; b < 3; b++)
            {
                // The UI reads a press before a release within one frame.
                if (Input.ButtonWentDown(b)) Edges.Add($"{Time.Frame} down {b}");
                if (Input.ButtonWentUp(b)) Edges.Add($"{Time.Frame} up {b}");
            }
            if (Input.WentDown(Key.Z)) Edges.Add($"{Time.Frame} down Z");
            if (Input.WentUp(Key.Z)) Edges.Add($"{Time.Frame} up Z");
            Act?.Invoke(Time.Frame);
        }
    }

    [WindowFact]
    public void Presses_released_within_a_frame_each_reach_the_engine_in_order()
    {
        using var tmp = new TempDir();
        using var x = new X11();
        var title = "short-click-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        Probe probe;
        Target target;
        using (var host = new WindowHost(new EngineSettings { Width = W, Height = H, Title = title, PersistentPath = tmp.Path }))
        {
            probe = new SceneObject("probe").Add<Probe>();
            var ui = new UITestScene();
            var box = new SceneObject("Button");
            box.Transform.SetParent(ui.Root.Transform, false);
            box.Add<BoxCollider>().Size = new Vector3(4000, 4000, 1);
            target = box.Add<Target>();
            ulong win = 0;
            var start = -1;
            probe.Act = frame =>
            {
                if (start < 0)
                {
                    win = x.FindWindow(title);
                    if (win == 0) return;
                    x.Focus(win);
                    x.MovePointer(win, 40, 50);
                    start = frame + 5;
                }
                var i = frame - start;
                // One zero-length click and one key tap between two frames, every third frame.
                if (i >= 0 && i < Clicks * 3 && i % 3 == 0)
                {
                    x.Button(1, true);
                    x.Button(1, false);
                    x.Key(XkZ, true);
                    x.Key(XkZ, false);
                }
                // Then a held press whose release comes with a whole second click: up, down, up in one poll.
                if (i == Clicks * 3 + 3) x.Button(3, true);
                if (i == Clicks * 3 + 6) { x.Button(3, false); x.Button(3, true); x.Button(3, false); }
                if (i == Clicks * 3 + 15) Application.Quit();
            };
            Assert.Equal(0, host.Run(maxFrames: 600));
        }
        output.WriteLine(string.Join("\n", probe.Edges));

        string[] Sequence(string what) =>
            probe.Edges.Where(e => e.EndsWith(" " + what, StringComparison.Ordinal)).Select(e => e.Split(' ')[1]).ToArray();
        var alternating = Enumerable.Range(0, Clicks).SelectMany(_ => new[] { "down", "up" }).ToArray();
        Assert.Equal(alternating, Sequence("0"));
        Assert.Equal(alternating, Sequence("Z"));
        // A zero-length click shows both edges in one frame, the press first.
        var firstDown = probe.Edges.First(e => e.EndsWith(" down 0", StringComparison.Ordinal)).Split(' ')[0];
        Assert.Equal(probe.Edges.First(e => e.EndsWith(" up 0", StringComparison.Ordinal)).Split(' ')[0], firstDown);

        // The right button: held, then up-down-up between two frames: the release and the second click
        // reach the engine in order, the second click in a later frame than the release.
        var right = probe.Edges.Where(e => e.EndsWith(" 1", StringComparison.Ordinal)).ToList();
        Assert.Equal(["down", "up", "down", "up"], right.Select(e => e.Split(' ')[1]));

        // Every zero-length left click reached the UI as a press, a release and a click, in that order.
        Assert.Equal(Enumerable.Range(0, Clicks).SelectMany(_ => new[] { "press", "release", "click" }), target.Heard);
        Assert.True(int.Parse(right[2].Split(' ')[0], CultureInfo.InvariantCulture) > int.Parse(right[1].Split(' ')[0], CultureInfo.InvariantCulture));
    }
}
