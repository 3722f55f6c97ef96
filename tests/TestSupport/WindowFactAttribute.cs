using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// A test that draws in a real window. Without a display it fails, so that a run without one cannot pass with
/// its window tests unrun; it is skipped instead only when <see cref="WindowDisplay.SkipSetting"/> is 1.
/// </summary>
[XunitTestCaseDiscoverer("TestSupport.WindowFactDiscoverer", "TestSupport")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowDisplay.Present && WindowDisplay.SkipAsked) Skip = WindowDisplay.SkipReason;
    }
}
