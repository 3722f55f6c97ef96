/*
 * Tests a real window host from the outside: input is sent through the X server and read back
 * through the engine. The test queues steps, and Probe works through them inside the host's
 * frames, starting one only after the previous one showed its effect. Probe also writes what it
 * sees to a log, which the test reads once the host is disposed. Step order matters: the first
 * step finds the window that later ones use, and closing must come last because it ends the run.
 */
using System.Globalization;
using Orrin;
using Orrin.Raylib;
using Xunit.Abstractions;

namespace Client.WindowTests;

/// <summary>
/// The window host in this process, driven through the X server as a user and a window manager
/// would: keys, pointer, wheel, typed text, minimise and restore, the close button.
/// </summary>
[Collection("Engine")]
public sealed class WindowHostTests(ITestOutputHelper output)
{
    const ulong XkA = 0x61, XkX = 0x78, XkEscape = 0xff1b, XkShiftL = 0xffe1;
    const int W = 320, H = 240;

    /// <summary>
    /// Act runs once; Done is polled once in each later frame until it returns true.
    /// </summary>
    sealed record Step(string Name, Action Act, Func<bool> Done);

    /// <summary>Runs one step at a time: acts, then waits for the engine to see the effect.</summary>
    sealed class Probe : Behaviour
    {
        /// <summary>
        /// The assertions find entries by prefix, suffix and word position, so the wording of each
        /// entry is part of the test. An edge reads "12 down A", with the frame number first.
        /// </summary>
        public readonly List<string> Log = new();
        public readonly Queue<Step> Steps = new();
        public string? Failure;
        Step? _current;
        int _waited;

        /// <summary>
        /// Edges are logged before the steps are handled, so the frame that completes a step has
        /// already recorded its input. The next step starts in that same frame, but its Done is
        /// first asked one frame later.
        /// </summary>
        protected override void OnFrame()
        {
            var f = Time.Frame.ToString(CultureInfo.InvariantCulture);
            Log.Add("frame " + f);
            foreach (var k in Enum.GetValues<Key>())
            {
                if (Input.WentDown(k)) Log.Add($"{f} down {k}");
                if (Input.WentUp(k)) Log.Add($"{f} up {k}");
            }
            for (var b = 0; b < 3; b++)
            {
                if (Input.ButtonWentDown(b)) Log.Add($"{f} button down {b}");
                if (Input.ButtonWentUp(b)) Log.Add($"{f} button up {b}");
            }
            if (Input.TypedText.Length > 0) Log.Add($"{f} typed {Input.TypedText}");

            if (_current is not null)
            {
                // The 61st unsuccessful check gives up, and quitting here keeps a lost input from
                // using up the whole frame limit.
                if (!_current.Done())
                {
                    // About two seconds; the X server delivers within a frame or two.
                    if (++_waited > 60) { Failure = $"step \"{_current.Name}\" had no effect"; Application.Quit(); }
                    return;
                }
                _current = null;
            }
            if (Steps.Count == 0) return;
            _current = Steps.Dequeue();
            _waited = 0;
            Log.Add($"{f} step {_current.Name}");
            _current.Act();
        }

        /// <summary>
        /// Gives an entry such as "pause False 0.612"; the test takes the third word as the time
        /// away.
        /// </summary>
        protected override void OnAppPause(bool paused) =>
            Log.Add(FormattableString.Invariant($"pause {paused} {Time.UnscaledDelta:0.000}"));

        protected override void OnAppFocus(bool focused) => Log.Add($"focus {focused}");
        protected override void OnAppQuit() => Log.Add("quit");
    }

    [WindowFact]
    public void Window_input_minimise_and_close_reach_the_engine()
    {
        using var tmp = new TempDir();
        using var x = new X11();
        var title = "window-host-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        int exit;
        Probe probe;
        ulong win = 0;
        // Already completed at first, so the wait after the run returns at once if the minimise
        // step was never reached.
        var restored = Task.CompletedTask;
        List<string> resized;
        using (var host = new WindowHost(new EngineSettings { Width = W, Height = H, Title = title, PersistentPath = tmp.Path }))
        {
            probe = new SceneObject("probe").Add<Probe>();
            var sizes = new List<string>();
            Screen.Resized += () => sizes.Add(FormattableString.Invariant($"{Screen.Width}x{Screen.Height}"));
            resized = sizes;
            var s = probe.Steps;
            // X counts rows from the top and the engine from the bottom, so row 20 of 240 is
            // expected at y = 220.
            s.Enqueue(new("pointer", () =>
            {
                win = x.FindWindow(title);
                Assert.NotEqual(0UL, win);
                x.Focus(win);
                x.MovePointer(win, 10, 20);
            }, () => Input.PointerPosition == new Vector2(10, H - 20)));
            // Done needs all three keys down in the same frame. Escape is among them to show that
            // it reaches the game.
            s.Enqueue(new("press", () => { x.Key(XkA, true); x.Key(XkEscape, true); x.Key(XkShiftL, true); },
                () => Input.IsDown(Key.A) && Input.IsDown(Key.Escape) && Input.IsDown(Key.Shift)));
            s.Enqueue(new("release", () => { x.Key(XkA, false); x.Key(XkEscape, false); x.Key(XkShiftL, false); },
                () => !Input.AnyDown));
            // Both events are sent at once, so there may be no frame in which the key is held; the
            // typed text is the sign to wait for.
            s.Enqueue(new("tap", () => { x.Key(XkX, true); x.Key(XkX, false); }, () => Input.TypedText == "x"));
            s.Enqueue(new("mouse down", () => x.Button(1, true), () => Input.IsButtonDown(0)));
            s.Enqueue(new("mouse up", () => x.Button(1, false), () => !Input.IsButtonDown(0)));
            // X reports one notch of the wheel upwards as a click of button 4.
            s.Enqueue(new("wheel", () => { x.Button(4, true); x.Button(4, false); }, () => Input.Wheel > 0));
            s.Enqueue(new("resize by the user", () => x.Resize(win, 400, 300), () => Screen.Width == 400 && Screen.Height == 300));
            // Asks Raylib for the size rather than Screen, so that a change in the engine's own
            // numbers alone would not pass.
            s.Enqueue(new("resize by the game", () => Screen.SetSize(360, 260),
                () => Raylib_cs.Raylib.GetRenderWidth() == 360 && Raylib_cs.Raylib.GetRenderHeight() == 260));
            // Shows that the flip uses the new height: row 40 of 260 gives y = 220, where the
            // first height of 240 would give 200.
            s.Enqueue(new("pointer after resize", () => x.MovePointer(win, 30, 40), () => Input.PointerPosition == new Vector2(30, 260 - 40)));
            s.Enqueue(new("minimise", () =>
            {
                x.SetWmState(win, X11.IconicState);
                // The restore has to come from another task, because no frame runs while the
                // window is minimised and so no step could send it.
                restored = Task.Run(async () =>
                {
                    await Task.Delay(600);
                    x.SetWmState(win, X11.NormalState);
                });
            }, () => probe.Log.Any(l => l.StartsWith("pause False", StringComparison.Ordinal))));
            // Done never holds, so this step cannot complete: the run ends by the close request,
            // or Probe reports the step as having no effect.
            s.Enqueue(new("close", () => x.RequestClose(win), () => false));
            exit = host.Run(maxFrames: 900);
            // The task uses the X connection, which is disposed at the end of the method, so it is
            // given time to finish first.
            restored.Wait(TimeSpan.FromSeconds(5));
            Assert.True(Engine.IsStopped);
        }
        output.WriteLine(string.Join("\n", probe.Log.Where(l => !l.StartsWith("frame", StringComparison.Ordinal))));

        Assert.Null(probe.Failure);
        Assert.Equal(0, exit);
        var log = probe.Log;

        // Each edge exactly once; Escape is the game's key and did not close the window.
        foreach (var k in new[] { "A", "Escape", "Shift" })
        {
            Assert.Single(log, l => l.EndsWith(" down " + k, StringComparison.Ordinal));
            Assert.Single(log, l => l.EndsWith(" up " + k, StringComparison.Ordinal));
        }
        // A press and release between two frames shows both edges in one frame.
        var tapFrame = log.Single(l => l.EndsWith(" down X", StringComparison.Ordinal)).Split(' ')[0];
        // The frame number taken from the "down X" entry must also lead the "up X" and "typed x"
        // entries.
        Assert.Contains(tapFrame + " up X", log);
        Assert.Contains(tapFrame + " typed x", log);
        Assert.Single(log, l => l.EndsWith(" button down 0", StringComparison.Ordinal));
        Assert.Single(log, l => l.EndsWith(" button up 0", StringComparison.Ordinal));

        // One Resized per change, whether the user or the game resized.
        Assert.Equal(["400x300", "360x260"], resized);

        // Minimised: pause at once and no frame until restored; then resume and focus with the time away.
        var paused = log.FindIndex(l => l.StartsWith("pause True", StringComparison.Ordinal));
        var resumed = log.FindIndex(l => l.StartsWith("pause False", StringComparison.Ordinal));
        Assert.True(paused >= 0 && resumed > paused, "pause and resume missing or out of order");
        // The range runs from the pause entry up to, but not including, the resume entry.
        Assert.DoesNotContain(log.Skip(paused).Take(resumed - paused), l => l.StartsWith("frame", StringComparison.Ordinal));
        Assert.Equal("focus True", log[resumed + 1]);
        var away = double.Parse(log[resumed].Split(' ')[2], CultureInfo.InvariantCulture);
        // The restore is sent after 600 ms, so the limit of 0.5 s leaves some slack for the time
        // minimising takes.
        Assert.True(away >= 0.5, $"the frame after the restore saw {away} s, not the time away");

        // The close button quits: the quit callback ran, and no frame after it.
        Assert.Equal("quit", log[^1]);
    }
}
