using System.Diagnostics;
using Orrin.Rendering;

namespace Orrin;

/// <summary>
/// Runs the frame loop without a window: the caller advances the clock, injects input and reads
/// the recorded drawing. Disposing it resets the engine's static state. As the app's host
/// (<see cref="IHost"/>) it runs the frames itself: a frame count on the nominal clock, or at the
/// real pace until the application quits.
/// </summary>
public sealed class HeadlessHost : IHost
{
    bool _paused;

    public HeadlessHost(EngineSettings? settings = null)
    {
        Engine.Boot(settings);
    }

    public InputInjector Input { get; } = new();
    public RenderLog RenderLog { get; } = new();
    public bool IsStopped => Engine.IsStopped;

    /// <summary>Runs one frame of dt seconds; nothing while paused or stopped.</summary>
    public void Step(double dt = 1.0 / 30)
    {
        if (_paused || Engine.IsStopped) return;
        Engine.RunFrame(dt, Input, RenderLog);
    }

    public void Step(int frames, double dt = 1.0 / 30)
    {
        for (var i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps until the predicate holds; false when it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> predicate, int maxFrames = 1000, double dt = 1.0 / 30)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (predicate()) return true;
            if (Engine.IsStopped) return predicate();
            Step(dt);
        }
        return predicate();
    }

    /// <summary>The application goes to the background: the pause callback runs now, no frame runs until Resume.</summary>
    public void Pause()
    {
        if (_paused) return;
        _paused = true;
        Engine.PauseNow();
    }

    /// <summary>Back to the foreground: the resume callback runs at the start of the next frame.</summary>
    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        Engine.QueuePause(false);
    }

    public void Focus(bool focused) => Engine.QueueFocus(focused);

    /// <summary>Real time passes without frames (as while paused).</summary>
    public void AdvanceRealTime(double seconds) => Engine.AdvanceRealTime(seconds);

    public void SetScreenSize(int w, int h) => Screen.Apply(w, h);

    /// <summary>
    /// With maxFrames above 0, runs that many frames of 1/30 s back to back (a scripted run does not
    /// wait for the real clock) and quits; a screenshot path is recorded in <see cref="RenderLog"/> with
    /// the last frame. Without a frame count, runs at the real pace of <see cref="Application.TargetFps"/>
    /// until the application quits. Returns 0: nothing of a headless run can fail to be saved.
    /// </summary>
    public int Run(int maxFrames = 0, string? screenshotPath = null)
    {
        if (maxFrames > 0)
        {
            for (var i = 0; i < maxFrames && !Engine.IsStopped; i++)
            {
                if (screenshotPath is not null && i == maxFrames - 1) Screenshot.Capture(screenshotPath);
                Step();
            }
        }
        else
        {
            var clock = Stopwatch.StartNew();
            RunPaced(() => clock.Elapsed.TotalSeconds, seconds => Thread.Sleep(TimeSpan.FromSeconds(seconds)));
        }
        Engine.Shutdown();
        return 0;
    }

    /// <summary>
    /// Runs frames until the application quits, each given the real time since the one before (the
    /// first one frame of the target rate), and sleeps out the rest of each frame's time. Time that
    /// passes while paused reaches the engine as time away.
    /// </summary>
    internal void RunPaced(Func<double> now, Action<double> sleep)
    {
        var last = double.NaN;
        while (!Engine.IsStopped)
        {
            var frameTime = 1.0 / Math.Max(1, Application.TargetFps);
            var start = now();
            var delta = double.IsNaN(last) ? frameTime : start - last;
            last = start;
            if (_paused) Engine.AdvanceRealTime(delta);
            else Step(delta);
            var wait = frameTime - (now() - start);
            if (wait > 0 && !Engine.IsStopped) sleep(wait);
        }
    }

    public void Dispose() => Engine.ResetAll();
}
