using Orrin.Rendering;

namespace Orrin;

/// <summary>
/// Runs the frame loop without a window: the caller advances the clock, injects input and reads
/// the recorded drawing. Disposing it resets the engine's static state.
/// </summary>
public sealed class HeadlessHost : IDisposable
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

    public void Dispose() => Engine.ResetAll();
}
