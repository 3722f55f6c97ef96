namespace Client.WindowTests;

/// <summary>The engine is one static instance per process: tests that boot it run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
