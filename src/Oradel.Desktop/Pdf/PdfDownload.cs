using Oradel.Engine;

namespace Oradel.Desktop.Pdf;

/// <summary>
/// Fetches a document into memory over http(s) only, reporting the fraction received, and stops at a byte
/// limit whether or not the server announced the length, and when the server stalls, as other downloads do.
/// </summary>
public static class PdfDownload
{
    private const int ChunkBytes = 64 * 1024;

    private static readonly HttpClient Client = new(new RedirectPolicy(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = false,
    }))
    {
        Timeout = TimeSpan.FromMinutes(5),
    };

    /// <summary>The address as an absolute http(s) URI, or null: a file name or path from the page never reaches the disk.</summary>
    public static Uri? WebAddress(string url) =>
        Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    /// <param name="progress">Called on the worker with the fraction received, 0 to 1; -1 while the length is unknown.</param>
    /// <param name="stallWindow">How long the server may send less than a kilobyte; the network's setting when null.</param>
    /// <exception cref="PdfProblem">The address, the reply or its size is not acceptable, or the server stalled.</exception>
    public static async Task<byte[]> FetchAsync(string url, long limitBytes, Action<float> progress, CancellationToken cancel, TimeSpan? stallWindow = null)
    {
        var uri = WebAddress(url) ?? throw new PdfProblem(PdfProblem.NotWebAddress);
        using var stall = new StallWatch(cancel, stallWindow);
        try
        {
            return await FetchAsync(uri, limitBytes, progress, stall);
        }
        catch (OperationCanceledException) when (stall.Stalled)
        {
            throw new PdfProblem(PdfProblem.Unreachable(stall.Message));
        }
    }

    private static async Task<byte[]> FetchAsync(Uri uri, long limitBytes, Action<float> progress, StallWatch stall)
    {
        var cancel = stall.Token;
        HttpResponseMessage response;
        try
        {
            response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel);
        }
        catch (HttpRequestException e)
        {
            throw new PdfProblem(PdfProblem.Unreachable(e.Message));
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new PdfProblem(PdfProblem.Unreachable("no answer in time"));
        }
        using (response)
        {
            if (!response.IsSuccessStatusCode)
                throw new PdfProblem(PdfProblem.Unreachable($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd()));
            var length = response.Content.Headers.ContentLength;
            if (length > limitBytes) throw new PdfProblem(PdfProblem.TooLarge(limitBytes));

            await using var body = await response.Content.ReadAsStreamAsync(cancel);
            using var received = length is { } known ? new MemoryStream((int)known) : new MemoryStream();
            var buffer = new byte[ChunkBytes];
            progress(length is null ? -1 : 0);
            try
            {
                for (int read; (read = await body.ReadAsync(buffer, cancel)) > 0;)
                {
                    if (received.Length + read > limitBytes) throw new PdfProblem(PdfProblem.TooLarge(limitBytes));
                    received.Write(buffer, 0, read);
                    stall.Received(read);
                    if (length is > 0) progress(Math.Min(1f, (float)received.Length / length.Value));
                }
            }
            catch (IOException e)
            {
                throw new PdfProblem(PdfProblem.Unreachable(e.Message));
            }
            catch (HttpRequestException e)
            {
                throw new PdfProblem(PdfProblem.Unreachable(e.Message));
            }
            return received.ToArray();
        }
    }
}
