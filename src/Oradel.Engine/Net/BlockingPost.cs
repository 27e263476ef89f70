using System.Text;

namespace Oradel.Engine;

/// <summary>A POST that blocks the calling thread until the whole reply has been read.</summary>
public static class BlockingPost
{
    /// <summary>The wait the platform's own blocking requests allow before giving up.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(100);

    /// <summary>
    /// Sends the body as is, with the content type exactly as given, and returns the reply as UTF-8 text.
    /// Throws <see cref="HttpRequestException"/> on a transport error or a status of 400 or more,
    /// and <see cref="TaskCanceledException"/> when no reply came within the limit.
    /// </summary>
    public static string Send(string url, byte[] body, string contentType)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
        message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var limit = new CancellationTokenSource(Limit);
        using var response = SharedHttpClient.Instance.Send(message, HttpCompletionOption.ResponseHeadersRead, limit.Token);
        if ((int)response.StatusCode >= 400)
            throw new HttpRequestException(SharedHttpClient.StatusLine(response), null, response.StatusCode);
        using var reader = new StreamReader(response.Content.ReadAsStream(limit.Token), Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
