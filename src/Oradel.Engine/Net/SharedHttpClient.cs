namespace Oradel.Engine;

/// <summary>The one HTTP client of the process, so connections are pooled and reused.</summary>
internal static class SharedHttpClient
{
    /// <summary>No time limit of its own: callers bound their waits and abort. Redirects follow <see cref="RedirectPolicy"/>.</summary>
    public static readonly HttpClient Instance = new(new RedirectPolicy(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = false,
    }))
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The error text of a failing reply, e.g. "HTTP/1.1 404 Not Found".</summary>
    public static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
}
