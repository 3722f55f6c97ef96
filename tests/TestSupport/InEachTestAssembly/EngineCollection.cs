namespace TestSupport;

/// <summary>
/// The engine is one static instance per process: the tests that boot it run one at a time, and not beside the
/// other collections. Compiled into each test assembly, since xunit takes a definition only from there.
/// </summary>
[CollectionDefinition(EngineCollection.Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
