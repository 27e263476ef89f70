namespace Oradel.Shell.Tests;

/// <summary>Tests that set the engine's or the shell's process-wide state run one at a time.</summary>
[CollectionDefinition("Shell statics", DisableParallelization = true)]
public sealed class ShellStatics;
