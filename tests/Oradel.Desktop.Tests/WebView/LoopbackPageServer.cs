/*
 * Serves a fixed set of pages from an in-process HTTP host, so browser tests can load real
 * addresses and count what was fetched. The constructor blocks until the host is listening; after
 * that ServeAsync handles each request, counting it before it picks an answer. The counts sit in a
 * concurrent dictionary because requests write them while the test's thread reads them through
 * Hits.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Oradel.Desktop.Tests.WebView;

/// <summary>The loopback server serving fixed texts by path, 404 for anything else, and counting requests.</summary>
internal sealed class LoopbackPageServer : IDisposable
{
    private readonly IReadOnlyDictionary<string, TestPage> _pages;
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly LoopbackHttp _http;

    public LoopbackPageServer(IReadOnlyDictionary<string, TestPage> pages)
    {
        _pages = pages;
        _http = LoopbackHttp.StartAsync((app, _) => app.Run(ServeAsync)).GetAwaiter().GetResult();
    }

    public string Origin => _http.BaseUrl;

    public string Url(string path) => Origin + path;

    public int Hits(string path) => _hits.GetValueOrDefault(path);

    public void Dispose() => _http.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private async Task ServeAsync(HttpContext context)
    {
        // The query stays in the counted key, so "/a" and "/a?x=1" are counted apart and Hits
        // needs the exact text.
        var path = context.Request.Path + context.Request.QueryString;
        _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        // A page is found by its path; its query is the page's own business.
        var page = _pages.GetValueOrDefault(path.Split('?')[0]);
        // Redirects leave here, so the Body and headers of such a page are never sent.
        if (page?.RedirectTo is { } target)
        {
            context.Response.Redirect(target);
            return;
        }
        context.Response.StatusCode = page is null ? StatusCodes.Status404NotFound : StatusCodes.Status200OK;
        context.Response.ContentType = page?.ContentType ?? "text/plain";
        // With no-store a reload must reach the server and be counted; a cacheable page may be
        // reused for 3600 s without a request.
        context.Response.Headers.CacheControl = page?.Cacheable == true ? "max-age=3600" : "no-store";
        if (page?.Disposition is { } disposition) context.Response.Headers.ContentDisposition = disposition;
        await context.Response.WriteAsync(page?.Body ?? "no such page");
    }
}

internal sealed record TestPage(string Body, string ContentType = "text/html; charset=utf-8", bool Cacheable = false, string? RedirectTo = null,
    string? Disposition = null);
