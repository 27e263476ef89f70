namespace Oradel.Engine.Tests;

/// <summary>Tests that set <c>Scene.Current</c>, <c>Platform.Device</c> or other process-wide state run one at a time.</summary>
[CollectionDefinition("Engine statics", DisableParallelization = true)]
public sealed class EngineStatics;
