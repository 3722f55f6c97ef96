/*
 * Checks how work and input from outside the frame loop enter a frame. Posted work is queued from
 * any thread and run by Host.Step on the thread that steps, before the start pass; injected input
 * is set on Host.Input between steps and read by behaviours through the static Input. Both are
 * tied to frames, so each test injects first, steps, and then compares what was seen frame by
 * frame.
 */
namespace Orrin.Tests.Runtime;

[Collection("Engine")]
public sealed class MainThreadAndInputTests : EngineTestBase
{
    [Fact]
    public void Work_posted_from_four_threads_runs_on_the_main_thread_in_each_threads_order()
    {
        const int perThread = 500;
        var mainId = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, int Seq, int Frame)>();
        // Neither this counter nor the list has a lock: the posted actions touch them, and those
        // are expected to run only on the stepping thread.
        var offMain = 0;
        // Holds the four threads until all have started, so that their posts really overlap.
        using var go = new Barrier(4);
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                // A copy for each pass: the closures would otherwise share the loop variable and
                // record whatever value it had when they ran.
                var seq = i;
                MainThread.Post(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainId || !MainThread.IsMainThread) offMain++;
                    seen.Add((t, seq, Time.Frame));
                });
            }
        })).ToList();
        threads.ForEach(th => th.Start());
        // Frames run while the threads post.
        while (threads.Any(th => th.IsAlive)) Host.Step();
        threads.ForEach(th => th.Join());
        // A thread can post after the last drain and end before the loop looks again, so one more
        // step empties the queue.
        Host.Step();

        Assert.Equal(0, offMain);
        Assert.Equal(4 * perThread, seen.Count);
        for (var t = 0; t < 4; t++)
            Assert.Equal(Enumerable.Range(0, perThread), seen.Where(s => s.Thread == t).Select(s => s.Seq));
        // Frame numbers must never fall along the list, so it is compared with its own sorted
        // copy.
        Assert.True(seen.Select(s => s.Frame).SequenceEqual(seen.Select(s => s.Frame).Order()));
        Assert.Equal(0, MainThread.PendingCount);
    }

    [Fact]
    public void The_queue_drains_before_the_start_pass_and_work_posted_while_draining_waits_a_frame()
    {
        var log = new List<string>();
        Rec.At("R.Start", () => log.Add("start"));
        new SceneObject("R").Add<Rec>();
        MainThread.Post(() =>
        {
            log.Add($"first{Time.Frame}");
            // Waits for frame 2 although the queue is being drained right now; work that keeps
            // posting itself therefore cannot hold up a frame forever.
            MainThread.Post(() => log.Add($"posted-while-draining{Time.Frame}"));
        });
        // The exception is logged as an error and the drain goes on, so the action after it still
        // runs in frame 1.
        MainThread.Post(() => throw new InvalidOperationException("bad work"));
        MainThread.Post(() => log.Add($"after-thrower{Time.Frame}"));
        Host.Step();
        Host.Step();
        Assert.Equal(["first1", "after-thrower1", "start", "posted-while-draining2"], log);
        Assert.Contains(Errors, e => e.Contains("bad work", StringComparison.Ordinal));
        // Null is refused at the call, where the caller can be found, not later in the drain.
        Assert.Throws<ArgumentNullException>(() => MainThread.Post(null!));
    }

    sealed class InputProbe : Behaviour
    {
        public readonly List<string> Frames = new();
        /// <summary>
        /// One line a frame: three flags for the key, three for the button, then the pointer,
        /// formatted independently of the machine's culture so that the expected strings match
        /// everywhere.
        /// </summary>
        protected override void OnFrame() => Frames.Add(
            $"{B(Input.WentDown(Key.Escape))}{B(Input.IsDown(Key.Escape))}{B(Input.WentUp(Key.Escape))}"
            + $" {B(Input.ButtonWentDown(0))}{B(Input.IsButtonDown(0))}{B(Input.ButtonWentUp(0))}"
            + FormattableString.Invariant($" {Input.PointerPosition.x},{Input.PointerPosition.y}"));
        static char B(bool v) => v ? '1' : '0';
    }

    /// <summary>
    /// Tap and click differ. A tap puts both edges in one frame with the key not down (101), while
    /// a click is down in its first frame (110) and goes up by itself in the next (001). A press
    /// without release stays down with no further edge.
    /// </summary>
    [Theory]
    // key: went down, is down, went up; button 0: the same; pointer
    [InlineData("press", new[] { "110 000 0,0", "010 000 0,0", "010 000 0,0" })]
    [InlineData("press release", new[] { "110 000 0,0", "001 000 0,0", "000 000 0,0" })]
    [InlineData("tap", new[] { "101 000 0,0", "000 000 0,0" })]
    [InlineData("click", new[] { "000 110 30,40", "000 001 30,40", "000 000 30,40" })]
    [InlineData("mousedown mouseup", new[] { "000 110 0,0", "000 001 0,0", "000 000 0,0" })]
    public void Injected_edges_last_exactly_one_frame(string script, string[] frames)
    {
        var probe = new SceneObject("I").Add<InputProbe>();
        var ops = new Queue<string>(script.Split(' '));
        for (var i = 0; i < frames.Length; i++)
        {
            // One operation before each frame, the first before frame 1.
            if (ops.TryDequeue(out var op))
            {
                // When the script runs out, the remaining frames step without new input, which
                // shows the edges fading and the held state staying.
                switch (op)
                {
                    case "press": Host.Input.Press(Key.Escape); break;
                    case "release": Host.Input.Release(Key.Escape); break;
                    case "tap": Host.Input.Tap(Key.Escape); break;
                    case "click": Host.Input.Click(30, 40); break;
                    case "mousedown": Host.Input.MouseDown(); break;
                    case "mouseup": Host.Input.MouseUp(); break;
                }
            }
            Host.Step();
        }
        Assert.Equal(frames, probe.Frames);
    }

    [Fact]
    public void Typed_text_and_wheel_last_one_frame()
    {
        // Text typed between two steps is joined in call order; the next step starts again from an
        // empty string and a wheel of 0.
        Host.Input.Type("ab");
        Host.Input.Type("c");
        Host.Input.Scroll(2);
        Host.Step();
        Assert.Equal(("abc", 2f), (Input.TypedText, Input.Wheel));
        Host.Step();
        Assert.Equal(("", 0f), (Input.TypedText, Input.Wheel));
    }
}

/// <summary>
/// Buttons outside the known range are dropped with a warning at injection, so the frame runs as if
/// nothing had been pressed.
/// </summary>
[Collection("Engine")]
public sealed class InputMisuseTests : EngineTestBase
{
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void An_unknown_mouse_button_is_refused_without_breaking_the_frame(int button)
    {
        Host.Input.MouseDown(button);
        Host.Input.MouseUp(button);
        Host.Input.Click(1, 2, button);
        Host.Step();
        Assert.Equal(1, Time.Frame);
        // One warning for each of the three calls: a click is refused as a whole, not once for its
        // press and once for its release.
        Assert.Equal(3, Warnings.Count());
        Assert.False(Input.IsButtonDown(0));
    }
}
