namespace Client.Tests;

/// <summary>The engine is static: every test touching it runs in this one non-parallel collection.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
