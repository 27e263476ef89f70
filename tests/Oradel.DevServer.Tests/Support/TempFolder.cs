/*
 * Creates a uniquely named folder under the system's temp path and deletes it with its contents on
 * disposal.
 */
namespace Oradel.DevServer.Tests.Support;

internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("oradel-dstest-").FullName;

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
