using System.Diagnostics;
using System.Runtime.InteropServices;
using Orrin.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Orrin.Raylib;

/// <summary>
/// The window host: boots the engine, opens a resizable window and runs the engine's frame loop in
/// it, paced at <see cref="Application.TargetFps"/>, until the window is closed or the application quits.
/// </summary>
public sealed class WindowHost : IHost
{
    readonly RaylibInput _input = new();
    readonly RaylibRenderer _renderer = new();
    RaylibAudio? _audio;
    readonly Stopwatch _clock = new();
    bool _windowOpen;
    bool _focused;
    int _appliedFps = -1;
    bool _screenshotFailed;

    /// <summary>Whether opaque renderers that differ only by per-instance values are drawn in one call (on by default).</summary>
    public bool Instancing { get => _renderer.Instancing; set => _renderer.Instancing = value; }

    /// <summary>GL draw calls of renderers in the last frame drawn.</summary>
    public int SceneDrawCalls => _renderer.SceneDrawCalls;

    /// <summary>Boots the engine with the settings and opens the window; throws when no window can be opened.</summary>
    public WindowHost(EngineSettings settings)
    {
        if (DisplayProbe.Problem() is { } problem)
            throw new InvalidOperationException($"The window could not be opened ({problem}). Run with --headless to go without one.");
        Engine.Boot(settings);
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling or vsync: Mesa's software renderer under Xvfb handles neither reliably.
        // Always-run: Raylib would otherwise block inside its event poll while minimised, so the
        // host could neither deliver the pause callback nor see the time away.
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Rl.InitWindow(Math.Max(1, settings.Width), Math.Max(1, settings.Height), settings.Title);
        if (!Rl.IsWindowReady())
        {
            Engine.ResetAll();
            throw new InvalidOperationException("The window could not be opened (no display?). Run with --headless to go without one.");
        }
        _windowOpen = true;
        // Escape belongs to the game (its scripts read it); only the close button ends the window.
        Rl.SetExitKey(KeyboardKey.Null);
        _focused = Rl.IsWindowFocused();
        ApplyFps();
        Engine.ReportDpi(96f * Rl.GetWindowScaleDPI().X);
        Engine.ReportScreenSize(Rl.GetRenderWidth(), Rl.GetRenderHeight());
        _audio = new RaylibAudio();
        RaylibBackends.Install(_audio);
        _input.Attach();
    }

    /// <summary>The audio backend: what it played, and whether a device plays it.</summary>
    public RaylibAudio? Audio => _audio;

    /// <summary>The frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Runs frames until the window closes or the application quits; with maxFrames above 0, quits after
    /// that many, saving the last one to screenshotPath when given. Returns the process exit code.
    /// </summary>
    public int Run(int maxFrames = 0, string? screenshotPath = null)
    {
        _clock.Restart();
        var last = _clock.Elapsed.TotalSeconds - NominalFrame;
        while (!Engine.IsStopped)
        {
            if (Rl.WindowShouldClose())
            {
                Quit();
                break;
            }
            if (Rl.IsWindowMinimized())
            {
                WaitWhileMinimised();
                last = _clock.Elapsed.TotalSeconds - NominalFrame;
                continue;
            }
            TrackFocus();
            TrackSize();
            ApplyFps();

            var now = _clock.Elapsed.TotalSeconds;
            var delta = now - last;
            last = now;
            if (maxFrames > 0 && screenshotPath is not null && FramesRun == maxFrames - 1)
                Screenshot.Capture(screenshotPath);

            Rl.BeginDrawing();
            // The renderer draws a frame at once and keeps nothing of it, so the frame goes back to be filled again.
            if (Engine.RunFrame(delta, _input, _renderer, TakeScreenshot) is { } frame) Engine.ReturnFrame(frame);
            _audio?.Update();
            // Swaps, polls the window's events and waits out the rest of the frame's time.
            Rl.EndDrawing();
            FramesRun++;

            if (maxFrames > 0 && FramesRun >= maxFrames) Quit();
        }
        return _screenshotFailed ? 1 : 0;
    }

    /// <summary>Polls the window's events outside the frame loop (a script has held the main thread for long) and
    /// tells whether its close button was pressed.</summary>
    public static bool PollCloseRequest()
    {
        if (!Rl.IsWindowReady()) return false;
        Rl.PollInputEvents();
        return Rl.WindowShouldClose();
    }

    static void Quit()
    {
        Application.Quit();
        Engine.Shutdown();
    }

    /// <summary>
    /// Minimised: the pause callback runs at once, then no frame runs and only window events are
    /// polled. On restore the time away is handed to the engine and resume and focus come with the next frame.
    /// </summary>
    void WaitWhileMinimised()
    {
        var since = _clock.Elapsed.TotalSeconds;
        Engine.PauseNow();
        if (_focused)
        {
            _focused = false;
            Engine.FocusNow(false);
        }
        while (Rl.IsWindowMinimized())
        {
            if (Rl.WindowShouldClose())
            {
                Engine.AdvanceRealTime(_clock.Elapsed.TotalSeconds - since);
                Quit();
                return;
            }
            Rl.WaitTime(0.05);
            Rl.PollInputEvents();
        }
        Engine.AdvanceRealTime(_clock.Elapsed.TotalSeconds - since);
        Engine.QueuePause(false);
        _focused = true;
        Engine.QueueFocus(true);
    }

    void TrackFocus()
    {
        var focused = Rl.IsWindowFocused();
        if (focused == _focused) return;
        _focused = focused;
        Engine.QueueFocus(focused);
    }

    static void TrackSize()
    {
        if (Engine.TakeRequestedWindowSize(out var w, out var h))
        {
            Rl.SetWindowSize(w, h);
            // The window takes the size when its events come back; reading it now would report the old
            // size and raise Resized twice.
            return;
        }
        Engine.ReportScreenSize(Rl.GetRenderWidth(), Rl.GetRenderHeight());
    }

    void ApplyFps()
    {
        // Zero or less leaves the frame rate unpaced, as Raylib reads it too.
        var fps = Math.Max(0, Application.TargetFps);
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Rl.SetTargetFPS(fps);
    }

    static double NominalFrame => 1.0 / (Application.TargetFps > 0 ? Application.TargetFps : 30);

    void TakeScreenshot(string path)
    {
        if (!WritePng(path)) _screenshotFailed = true;
    }

    /// <summary>Saves the back buffer, drawn but not yet swapped, as a PNG.</summary>
    static unsafe bool WritePng(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var w = Rl.GetRenderWidth();
        var h = Rl.GetRenderHeight();
        // GL reads rows bottom first; Raylib's read flips them to the top-first order of image files.
        var pixels = Rlgl.ReadScreenPixels(w, h);
        if (pixels == null)
        {
            EngineLog.Error($"Screenshot {path}: the framebuffer could not be read.");
            return false;
        }
        var image = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        byte* png = null;
        try
        {
            var size = 0;
            var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            png = Rl.ExportImageToMemory(image, ext, &size);
            if (png == null || size <= 0)
            {
                EngineLog.Error($"Screenshot {path}: PNG encoding failed.");
                return false;
            }
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size).ToArray());
            EngineLog.Info($"Screenshot saved: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Screenshot {path} could not be written: {e.Message}");
            return false;
        }
        finally
        {
            if (png != null) Rl.MemFree(png);
            Rl.MemFree(pixels);
        }
    }

    public void Dispose()
    {
        if (Engine.IsBooted && !Engine.IsStopped) Engine.Shutdown();
        if (_windowOpen)
        {
            _input.Detach();
            _renderer.Dispose();
            _audio?.Dispose();
            _audio = null;
            RaylibBackends.Remove();
            Rl.CloseWindow();
            _windowOpen = false;
        }
        Engine.ResetAll();
    }
}
