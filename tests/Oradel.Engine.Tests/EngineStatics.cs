namespace Oradel.Engine.Tests;

/// <summary>Tests that set <c>Scene.Current</c> or <c>Platform.Device</c> run one at a time.</summary>
[CollectionDefinition("Engine statics", DisableParallelization = true)]
public sealed class EngineStatics;
