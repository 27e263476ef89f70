using System.Net;

namespace Oradel.Engine;

/// <summary>
/// Follows redirects itself, and only where the request belongs: within the origin it was sent to or to a
/// host the settings name, never from https to http, and at most <see cref="MaxHops"/> times. Any other
/// redirect fails the request with a log line naming both origins, before anything connects to the target.
/// </summary>
public sealed class RedirectPolicy(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    public const int MaxHops = 5;

    /// <summary>Hosts ("host" or "host:port", as a URL's authority writes them) a redirect may go to besides its own origin.</summary>
    public static IReadOnlyCollection<string> AllowedHosts { get; set; } = [];

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var first = request.RequestUri!;
        var response = await base.SendAsync(request, cancellationToken);
        for (var hops = 0; IsRedirect(response.StatusCode) && response.Headers.Location is { } location; hops++)
        {
            var from = request.RequestUri!;
            var to = new Uri(from, location);
            var refusal = hops == MaxHops ? $"more than {MaxHops} redirects" : Problem(first, from, to);
            response.Dispose();
            if (refusal is not null)
            {
                // Origins only: the path and query may carry a token.
                Debug.LogError($"redirect refused: {Origin(from)} -> {Origin(to)}: {refusal}");
                throw new HttpRequestException($"redirect to {Origin(to)} refused: {refusal}");
            }
            request = Follow(request, to, response.StatusCode);
            response = await base.SendAsync(request, cancellationToken);
        }
        return response;
    }

    private static string? Problem(Uri first, Uri from, Uri to)
    {
        if (to.Scheme is not ("http" or "https")) return "not an http(s) address";
        if (from.Scheme == "https" && to.Scheme == "http") return "it leaves https";
        if (Origin(to) == Origin(first)) return null;
        var named = AllowedHosts.Any(h => h.Equals(to.Authority, StringComparison.OrdinalIgnoreCase)
                                          || h.Equals(to.Host + ":" + to.Port, StringComparison.OrdinalIgnoreCase));
        return named ? null : "another host than the request's";
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    // 307 and 308 repeat the request as it was; the others fetch the target, as browsers do.
    private static HttpRequestMessage Follow(HttpRequestMessage request, Uri to, HttpStatusCode status) =>
        status is HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect
            ? new HttpRequestMessage(request.Method, to) { Content = request.Content }
            : new HttpRequestMessage(request.Method == HttpMethod.Head ? HttpMethod.Head : HttpMethod.Get, to);

    private static string Origin(Uri uri) => uri.GetLeftPart(UriPartial.Authority);
}
