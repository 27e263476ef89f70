/*
 * Checks WebRequest.Get with file addresses, which complete through the same queue and result
 * fields as HTTP requests. Each test works in its own temporary folder, deleted afterwards.
 */
namespace Oradel.Engine.Tests.Net;

public sealed class FileRequestTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-file-request-").FullName;
    private readonly MainThreadQueue _queue = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The rest of the address is taken literally: "?v=3" is part of the file name, not a query,
    /// and "%20" is not decoded to a space.
    /// </summary>
    [Theory]
    [InlineData("model.glb")]
    [InlineData("model.glb?v=3")]
    [InlineData("with space %20.bin")]
    public void A_file_address_reads_the_file_named_by_the_rest_of_the_address(string name)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, LoopbackServer.AllByteValues());

        using var request = WebRequest.Get("file://" + path, _queue);
        Frames.RunUntilDone(request, _queue);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(LoopbackServer.AllByteValues(), request.Bytes);
        Assert.Equal(1f, request.Progress);
    }

    /// <summary>
    /// Covers both a missing file and a missing folder, which .NET reports with different exception
    /// types.
    /// </summary>
    [Theory]
    [InlineData("missing.glb")]
    [InlineData("missing-folder/model.glb")]
    public void A_missing_file_is_a_connection_error_naming_the_path(string name)
    {
        var path = Path.Combine(_folder, name);

        using var request = WebRequest.Get("file://" + path, _queue);
        Frames.RunUntilDone(request, _queue);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // No HTTP exchange took place, so the status stays 0.
        Assert.Equal(0, request.StatusCode);
        Assert.Contains(path, request.Error);
        Assert.Empty(request.Bytes);
    }
}
