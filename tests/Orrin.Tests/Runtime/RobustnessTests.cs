/*
 * Tests the frame loop against failing callbacks, invalid frame times, quitting and nested frames,
 * and checks what one frame hands to the renderer. Small behaviours provoke the cases: Thrower
 * throws from the callback that its static FailIn names, Spawner makes an object while being
 * destroyed, and Quad and Hud supply things to draw. The tests step the host and then read the
 * clock, Rec.Log, the error log or the render log. FailIn and the Engine.AfterFrameStep hook are
 * static, so they are put back in finally blocks to keep later tests unaffected.
 */
using Orrin.Rendering;

namespace Orrin.Tests.Runtime;

/// <summary>Framework code that throws, odd clocks, quit edge cases, and what a frame draws.</summary>
[Collection("Engine")]
public sealed class RobustnessTests : EngineTestBase
{
    sealed class Thrower : Behaviour
    {
        public static string? FailIn;
        /// <summary>
        /// A null FailIn matches no callback, so nothing is thrown then.
        /// </summary>
        void Fail(string where) { if (FailIn == where) throw new InvalidOperationException($"fail in {where}"); }
        protected override void OnCreate() => Fail("Create");
        protected override void OnEnable() => Fail("Enable");
        protected override void OnStart() => Fail("Start");
        protected override void OnFixedStep() => Fail("Fixed");
        protected override void OnFrame() => Fail("Frame");
        protected override void OnLateFrame() => Fail("Late");
        protected override void OnDisable() => Fail("Disable");
        protected override void OnDestroy() => Fail("Destroy");
        protected override void OnAppQuit() => Fail("Quit");
    }

    [Theory]
    [InlineData("Create", "OnCreate")]
    [InlineData("Enable", "OnEnable")]
    [InlineData("Start", "OnStart")]
    [InlineData("Fixed", "OnFixedStep")]
    [InlineData("Frame", "OnFrame")]
    [InlineData("Late", "OnLateFrame")]
    [InlineData("Disable", "OnDisable")]
    [InlineData("Destroy", "OnDestroy")]
    [InlineData("Quit", "OnAppQuit")]
    public void A_throwing_callback_is_logged_with_its_object_and_stack_and_the_walk_goes_on(string where, string callback)
    {
        Thrower.FailIn = where;
        try
        {
            Rec.RecordSteps = true;
            // Made before After, so After's entries in the log show that the walk carried on past
            // the exception.
            var bad = new SceneObject("Bad");
            bad.Add<Thrower>();
            var after = new SceneObject("After");
            after.Add<Rec>();
            Host.Step(0.02);
            Host.Step(0.02);
            // After still reaches three frames either way, so a requested quit lets the coming
            // frame run its Frame and Late callbacks first.
            if (where == "Quit") Application.Quit();
            else EngineObject.Destroy(bad);
            Host.Step(0.02);
            Assert.Contains("After.Start", Rec.Log);
            Assert.Equal(3, Rec.Log.Count(l => l == "After.Frame"));
            Assert.Equal(3, Rec.Log.Count(l => l == "After.Late"));
            // A step throws in each of the two frames it runs in; every other callback runs once.
            var errors = Logged.Where(l => l.Level == LogLevel.Error).ToList();
            // At 0.02 seconds a frame holds one fixed step, so Fixed counts like Frame and Late:
            // two frames before the destroy, two errors.
            Assert.Equal(where is "Fixed" or "Frame" or "Late" ? 2 : 1, errors.Count);
            var error = errors[0];
            Assert.Contains(callback, error.Text, StringComparison.Ordinal);
            Assert.Contains("\"Bad\"", error.Text, StringComparison.Ordinal);
            Assert.Contains($"fail in {where}", error.Text, StringComparison.Ordinal);
            Assert.Contains(nameof(Thrower), error.Stack, StringComparison.Ordinal);
        }
        finally { Thrower.FailIn = null; }
    }

    [Fact]
    public void A_component_carries_its_objects_name()
    {
        // Reading and writing Name on the component goes through to its object, so Find sees a
        // rename made through the component.
        var o = new SceneObject("Before");
        var r = o.Add<Rec>();
        o.Name = "After";
        Assert.Equal("After", r.Name);
        r.Name = "Renamed";
        Assert.Equal("Renamed", o.Name);
        Assert.Same(o, SceneObject.Find("Renamed"));
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_bad_frame_time_counts_as_zero(double dt)
    {
        // A normal step first gives the clock a value that a bad one could spoil; the bad frame is
        // still counted.
        Host.Step(0.1);
        Host.Step(dt);
        Assert.Equal(2, Time.Frame);
        Assert.Equal(0f, Time.UnscaledDelta);
        Assert.Equal(0.1, Time.UnscaledElapsed, 9);
        Assert.Equal(0.1, Time.Elapsed, 6);
    }

    sealed class Spawner : Behaviour
    {
        protected override void OnDestroy() => new SceneObject("Spawned").Add<Rec>();
    }

    [Fact]
    public void Quit_also_destroys_what_destroy_callbacks_make()
    {
        new SceneObject("S").Add<Spawner>();
        Host.Step();
        Application.Quit();
        Host.Step();
        Assert.True(Host.IsStopped);
        // No Start appears, since the object made during the quit is torn down before a frame
        // could start it.
        Assert.Equal(["Spawned.Create", "Spawned.Enable", "Spawned.Disable", "Spawned.Destroy"], Rec.Log);
        Assert.Null(SceneObject.Find("Spawned"));
    }

    sealed class Quad(int layer, string name, bool throws = false) : IRenderable
    {
        public int Layer => layer;
        public bool IsVisibleTo(Camera camera) => throws ? throw new InvalidOperationException("bad item") : true;
        /// <summary>
        /// Puts camera and item names into the label, so the render log shows which camera drew
        /// which item.
        /// </summary>
        public void Emit(Camera camera, RenderFrame frame) =>
            frame.Commands.Add(new OverlayLabelCommand(new Rect(0, 0, 1, 1), $"{camera.SceneObject.Name}:{name}", new OverlayStyle()));
    }

    sealed class Hud : Behaviour
    {
        protected override void OnOverlay() => Overlay.Box(new Rect(1, 2, 3, 4), Color.White);
    }

    [Fact]
    public void A_frame_clears_and_draws_each_camera_in_order_then_the_overlay()
    {
        // Made first but given Order 1, so MainCam drawing first shows that Order decides and not
        // creation.
        var ui = new SceneObject("UICam").Add<Camera>();
        ui.Order = 1;
        ui.ClearMode = ClearMode.DepthOnly;
        // Bit 5 selects layer 5, where only the ui quad lies; MainCam's mask of 1 is bit 0 and
        // selects layer 0.
        ui.LayerMask = 1 << 5;
        var main = new SceneObject("MainCam").Add<Camera>();
        main.SceneObject.Tag = "MainCamera";
        main.LayerMask = 1;
        var off = new SceneObject("Off").Add<Camera>();
        off.Enabled = false;
        new SceneObject("Hud").Add<Hud>();
        RenderList.Add(new Quad(0, "world"));
        RenderList.Add(new Quad(5, "ui"));
        // On layer 0 only MainCam asks for it, which gives one error a frame and not one per
        // camera.
        RenderList.Add(new Quad(0, "broken", throws: true));
        Host.Step();
        Screenshot.Capture("shot.png");
        Host.Step();

        Assert.Same(main, Camera.Main);
        var frame = Host.RenderLog.Last!;
        Assert.Equal(2, frame.Frame);
        var drawn = frame.Commands.Select(c => c switch
        {
            ClearCommand cl => $"clear{(cl.ColorToo ? "" : "-depth")}",
            OverlayLabelCommand l => l.Text,
            OverlayBoxCommand => "box",
            _ => "?",
        });
        Assert.Equal(["clear", "MainCam:world", "clear-depth", "UICam:ui", "box"], drawn);
        Assert.Equal(2, Errors.Count(e => e.Contains("bad item", StringComparison.Ordinal)));  // logged, once a frame
        Assert.Equal(["shot.png"], Host.RenderLog.Screenshots);
        Assert.Equal(2, Host.RenderLog.FramesRendered);
    }
}

[Collection("Engine")]
public sealed class FrameGuardTests : EngineTestBase
{
    [Fact]
    public void A_frame_run_from_inside_a_frame_is_refused_and_a_throwing_hook_does_not_stop_the_frame()
    {
        Rec.RecordSteps = true;
        new SceneObject("A").Add<Rec>();
        Rec.At("A.Frame", () => Host.Step());
        // A named function, so that the removal below gets a delegate equal to the one added.
        void Bad() => throw new InvalidOperationException("hook failed");
        Engine.AfterFrameStep += Bad;
        try { Host.Step(0.02); Host.Step(0.02); }
        finally { Engine.AfterFrameStep -= Bad; }
        Assert.Equal(2, Time.Frame);
        // The nested Step adds neither a frame to the count nor callbacks to the log.
        Assert.Equal("A.Create A.Enable A.Start A.Fixed A.Frame A.Late A.Fixed A.Frame A.Late", string.Join(" ", Rec.Log));
        Assert.Contains(Errors, e => e.Contains("inside a frame", StringComparison.Ordinal));
        Assert.Equal(2, Errors.Count(e => e.Contains("hook failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_rotation_about_no_axis_is_no_rotation()
    {
        // A zero vector cannot be normalised: dividing by its length would give NaN components, so
        // this input needs a defined result.
        Assert.Equal(Quaternion.Identity, Quaternion.FromAxisAngle(Vector3.Zero, 90));
    }
}
