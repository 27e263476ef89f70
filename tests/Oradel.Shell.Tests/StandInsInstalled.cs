using System.Runtime.CompilerServices;

namespace Oradel.Shell.Tests;

/// <summary>Every test starts from the platform's stand-ins; a test that needs its own installs it over them.</summary>
internal static class StandInsInstalled
{
    [ModuleInitializer]
    internal static void Install() => StandIns.Install();
}
