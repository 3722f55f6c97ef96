using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>Finds the <see cref="WindowTheoryAttribute"/> tests: without a display (and no skip asked for) the table
/// becomes one test that fails with the reason.</summary>
public sealed class WindowTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute)
    {
        if (WindowDisplay.Present || WindowDisplay.SkipAsked) return base.Discover(discoveryOptions, testMethod, theoryAttribute);
        return [new ExecutionErrorTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
            discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, WindowDisplay.MissingReason)];
    }
}
