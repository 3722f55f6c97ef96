using System.Globalization;
using Orrin.Assets;
using Orrin.Physics;
using Orrin.Rendering;
using Orrin.Text;

namespace Orrin;

/// <summary>
/// The one frame loop both hosts run. A host boots the engine, then calls <see cref="RunFrame"/>
/// once per frame with the time that passed, and stops when <see cref="IsStopped"/> turns true.
/// </summary>
public static class Engine
{
    static double s_fixedAccumulator;
    static readonly Queue<(bool IsPause, bool Value)> s_appEvents = new();

    public static bool IsBooted { get; private set; }
    public static bool IsStopped { get; private set; }

    /// <summary>Resets every static part of the engine and applies the settings.</summary>
    public static void Boot(EngineSettings? settings = null)
    {
        settings ??= new EngineSettings();
        // The folders first: the reset's listeners derive their paths from the new engine's folders, not the last one's.
        AppPaths.Configure(settings);
        ResetAll();
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        MainThread.BindToCurrentThread();
        Application.Configure(settings);
        Screen.Apply(settings.Width, settings.Height);
        IsBooted = true;
        IsStopped = false;
    }

    /// <summary>
    /// Drops all engine state; the next Boot starts from nothing. This is the one place that resets the engine's
    /// static areas: each area has an internal reset called from here and from nowhere else.
    /// </summary>
    public static void ResetAll()
    {
        Lifecycle.Reset();
        Routines.Reset();
        Scenes.Reset();
        Bundle.Reset();
        BuiltinResources.Reset();
        Time.Reset();
        Application.Reset();
        Screen.Reset();
        Clipboard.Reset();
        MainThread.Reset();
        Input.Reset();
        ShaderGlobals.Reset();
        Camera.Reset();
        RenderList.Reset();
        RenderFramePool.Reset();
        SceneRenderingStatics.Reset();
        Screenshot.Reset();
        Collider.Reset();
        Texture2D.Reset();
        GlyphCache.Clear();
        Orrin.UI.UIStatics.Reset();
        Orrin.Physics.PhysicsWorld.Reset();
        Orrin.Navigation.NavAgent.Reset();
        Orrin.Tween.Tweens.Reset();
        Orrin.Animation.AnimationSystem.Reset();
        Orrin.Particles.ParticleSystem.Reset();
        Orrin.Media.AudioService.Reset();
        Profiler.Reset();
        PlayerPrefs.Reset();
        Orrin.Media.VideoPlayer.Reset();
        s_appEvents.Clear();
        FixedStepped = null;
        AfterLateStep = null;
        Overlay.Target = null;
        s_inFrame = false;
        s_fixedAccumulator = 0;
        s_pendingUnscaled = 0;
        IsBooted = false;
        IsStopped = false;
        Resetting?.Invoke();
    }

    /// <summary>Raised last by ResetAll so that other layers drop their static state with the engine's. A layer
    /// subscribes once, for the whole process; the subscriptions are not reset.</summary>
    public static event Action? Resetting;

    /// <summary>Delivers the pause callback at once: a host is about to stop running frames.</summary>
    public static void PauseNow()
    {
        Lifecycle.SendPause(true);
    }

    /// <summary>Queues an application event for the start of the next frame.</summary>
    public static void QueuePause(bool paused) => s_appEvents.Enqueue((true, paused));

    public static void QueueFocus(bool focused) => s_appEvents.Enqueue((false, focused));

    /// <summary>Real time passed without a frame (the host was paused or minimised).</summary>
    public static void AdvanceRealTime(double seconds)
    {
        if (seconds <= 0) return;
        Time.RealElapsed += seconds;
        s_pendingUnscaled += seconds;
    }

    static double s_pendingUnscaled;

    // What a host reports about its platform and takes from the engine, besides the frame loop above.

    /// <summary>Delivers the focus callback at once: a host is about to stop running frames (minimised).</summary>
    public static void FocusNow(bool focused) => Lifecycle.SendFocus(focused);

    /// <summary>The framebuffer's size in pixels, as the host sees it; raises <see cref="Screen.Resized"/> when it changed.</summary>
    public static void ReportScreenSize(int width, int height) => Screen.Apply(width, height);

    /// <summary>The display's density in dots per inch; a value that is not positive is ignored.</summary>
    public static void ReportDpi(float dpi)
    {
        if (dpi > 0 && float.IsFinite(dpi)) Screen.Dpi = dpi;
    }

    /// <summary>Takes the window size asked for by <see cref="Screen.SetSize"/> since the last call; false when none was.</summary>
    public static bool TakeRequestedWindowSize(out int width, out int height)
    {
        if (Screen.RequestedSize is not { } size)
        {
            width = height = 0;
            return false;
        }
        Screen.RequestedSize = null;
        (width, height) = size;
        return true;
    }

    /// <summary>
    /// Runs one frame. Returns the frame's drawing commands for the backend, or null once stopped. A backend that
    /// keeps frames (<see cref="RenderLog"/>) lets the engine fill a frame again once it dropped it.
    /// </summary>
    public static RenderFrame? RunFrame(double deltaSeconds, IInputSource? input, IRenderBackend? backend, Action<string>? takeScreenshot = null)
    {
        if (IsStopped) return null;
        if (s_inFrame)
        {
            // A frame run from a callback of a frame would re-enter every pass.
            EngineLog.Error("RunFrame called from inside a frame: ignored.");
            return null;
        }
        s_inFrame = true;
        try { return RunFrameCore(deltaSeconds, input, backend, takeScreenshot); }
        finally { s_inFrame = false; }
    }

    static bool s_inFrame;

    /// <summary>Engine hooks call framework code too: one that throws is logged and the frame goes on.</summary>
    static void Raise(Action? hook, string name)
    {
        if (hook is null) return;
        // Walked without copying the invocation list: a hook runs every frame.
        foreach (var h in Delegate.EnumerateInvocationList(hook))
        {
            try { h(); }
            catch (Exception e) { EngineLog.Exception(e, name); }
        }
    }

    static RenderFrame RunFrameCore(double deltaSeconds, IInputSource? input, IRenderBackend? backend, Action<string>? takeScreenshot)
    {
        // A clock that stepped back or failed must not run time backwards.
        if (!(deltaSeconds >= 0) || double.IsInfinity(deltaSeconds)) deltaSeconds = 0;
        // 1. Clock and input.
        var unscaled = deltaSeconds + s_pendingUnscaled;
        s_pendingUnscaled = 0;
        Time.Frame++;
        Time.UnscaledDelta = (float)unscaled;
        Time.UnscaledElapsed += unscaled;
        Time.RealElapsed += deltaSeconds;
        Time.ActiveElapsed += deltaSeconds;
        var scaled = Math.Min(unscaled, Time.MaxDelta) * Time.Scale;
        Time.Delta = (float)scaled;
        Time.Elapsed += scaled;
        Input.Sample(input);

        // 2. Application events.
        while (s_appEvents.Count > 0)
        {
            var (isPause, value) = s_appEvents.Dequeue();
            if (isPause) Lifecycle.SendPause(value);
            else Lifecycle.SendFocus(value);
        }

        // 3. Main-thread queue. 4. Start pass.
        MainThread.Drain();
        Lifecycle.StartPass();

        // 5. Fixed steps.
        s_fixedAccumulator += scaled;
        var maxSteps = (int)Math.Ceiling(Time.MaxDelta / Time.FixedDelta);
        var frameDelta = Time.Delta;
        for (var i = 0; i < maxSteps && s_fixedAccumulator >= Time.FixedDelta - 1e-9; i++)
        {
            s_fixedAccumulator -= Time.FixedDelta;
            Time.Delta = Time.FixedDelta;
            Time.FixedElapsed += Time.FixedDelta;
            Lifecycle.RunStep(Lifecycle.Step.Fixed);
            Orrin.Tween.Tweens.Step(Orrin.Tween.UpdateType.Fixed);
            Raise(FixedStepped, nameof(FixedStepped));
            Orrin.Physics.PhysicsWorld.Step(Time.FixedDelta);
        }
        if (s_fixedAccumulator > Time.FixedDelta) s_fixedAccumulator = Time.FixedDelta;
        Time.Delta = frameDelta;

        // 6. Frame step. 7. Normal tweens. 8. Routines.
        Lifecycle.RunStep(Lifecycle.Step.Frame);
        Orrin.Tween.Tweens.Step(Orrin.Tween.UpdateType.Normal);
        Raise(AfterFrameStep, nameof(AfterFrameStep));
        Routines.Step();

        // 9. Navigation agents; animators and animation players; particles; sounds and videos.
        Orrin.Navigation.NavAgent.StepAll(Time.Delta);
        Orrin.Animation.AnimationSystem.Step();
        Orrin.Particles.ParticleSystem.StepAll();
        Orrin.Media.AudioService.Step();
        Orrin.Media.VideoPlayer.StepAll();

        // 10. Late step.
        Lifecycle.RunStep(Lifecycle.Step.Late);
        Orrin.Tween.Tweens.Step(Orrin.Tween.UpdateType.Late);
        Raise(AfterLateStep, nameof(AfterLateStep));

        // 11. Rendering. 12. Overlay.
        var frame = RenderFramePool.Take(Time.Frame, Screen.Width, Screen.Height);
        RenderList.Build(frame);
        Overlay.Target = frame;
        Lifecycle.RunStep(Lifecycle.Step.Overlay);
        Overlay.Target = null;

        // 13. Deferred destroys.
        Lifecycle.TickDelayedDestroys();
        Lifecycle.FinishDestroys();
        Scenes.ApplyPending();

        // 14. Present; a requested screenshot.
        backend?.Render(frame);
        if (Screenshot.Pending is { } path)
        {
            Screenshot.Pending = null;
            if (takeScreenshot is not null) takeScreenshot(path);
            else if (backend is RenderLog log) log.Screenshots.Add(path);
        }

        if (Application.QuitRequested) Shutdown();
        return frame;
    }

    /// <summary>
    /// The host is done with a frame that <see cref="RunFrame"/> returned and its backend did not keep: the engine
    /// may fill it again for a later frame. A host whose backend keeps frames (<see cref="RenderLog"/>) never calls
    /// this; the log gives its frames back when it drops them.
    /// </summary>
    public static void ReturnFrame(RenderFrame frame) => RenderFramePool.Give(frame);

    /// <summary>Hooks for engine areas that step with the frame (tweens, animation); run in frame order.</summary>
    public static event Action? FixedStepped;
    public static event Action? AfterFrameStep;
    public static event Action? AfterLateStep;

    /// <summary>Sends the quit callbacks, destroys every object and stops the loop.</summary>
    public static void Shutdown()
    {
        if (IsStopped) return;
        Lifecycle.SendQuit();
        // Objects made by OnDestroy callbacks go too; the bound stops a callback that keeps making more.
        for (var round = 0; round < 8; round++)
        {
            var roots = Scenes.AllRoots().ToArray();
            if (roots.Length == 0) break;
            foreach (var root in roots) EngineObject.Destroy(root);
            Lifecycle.FinishDestroys();
        }
        Application.IsRunning = false;
        IsStopped = true;
    }
}
