namespace Oradel.Shell.Tests.Archive;

/// <summary>A fresh folder under the system's temp folder, removed with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("oradel-archive-").FullName;

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
