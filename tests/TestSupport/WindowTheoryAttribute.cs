using Xunit.Sdk;

namespace TestSupport;

/// <summary>A table of cases that draw in a real window; without a display it fails, as <see cref="WindowFactAttribute"/> does.</summary>
[XunitTestCaseDiscoverer("TestSupport.WindowTheoryDiscoverer", "TestSupport")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowDisplay.Present && WindowDisplay.SkipAsked) Skip = WindowDisplay.SkipReason;
    }
}
