/*
 * Keeps the "Engine" tests from running in parallel, as they share static state.
 */
namespace Orrin.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
