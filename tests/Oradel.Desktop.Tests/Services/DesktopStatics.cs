namespace Oradel.Desktop.Tests.Services;

/// <summary>Tests that set the engine's process-wide platform services or current scene run one at a time.</summary>
[CollectionDefinition("Desktop statics", DisableParallelization = true)]
public sealed class DesktopStatics;
