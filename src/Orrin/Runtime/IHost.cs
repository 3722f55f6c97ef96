namespace Orrin;

/// <summary>
/// What the app runs the engine on: the window host or the headless one. Constructing a host boots
/// the engine; the app then builds its start scene and calls <see cref="Run"/>; disposing the host
/// resets the engine's static state.
/// </summary>
public interface IHost : IDisposable
{
    /// <summary>
    /// Runs frames until the application quits; with maxFrames above 0 the application quits after
    /// that many. With a screenshot path (and a frame count) the last frame is saved there.
    /// Returns the process exit code: 0 after a normal end, 1 when the screenshot could not be saved.
    /// </summary>
    int Run(int maxFrames = 0, string? screenshotPath = null);
}
