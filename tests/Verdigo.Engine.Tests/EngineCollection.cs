namespace Verdigo.Engine.Tests;

/// <summary>Tests that drive the engine's static state run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
