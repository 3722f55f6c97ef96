using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// Finds the <see cref="WindowFactAttribute"/> tests: where there is no display and no skip was asked for, each
/// becomes a test that fails with the reason instead of one that would try to open a window.
/// </summary>
public sealed class WindowFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        if (WindowDisplay.Present || WindowDisplay.SkipAsked) return base.CreateTestCase(discoveryOptions, testMethod, factAttribute);
        return new ExecutionErrorTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
            discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, WindowDisplay.MissingReason);
    }
}
