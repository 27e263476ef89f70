using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Oradel.DevServer.Bundle;

namespace Oradel.DevServer.Web;

/// <summary>
/// The demo front end at every edition's web address ("/", "/Zentik", "/Fenwyl", "/castrel/"), so a
/// shell that loads its edition's web address from this back end gets a working page.
/// </summary>
public static class EditionSites
{
    /// <summary>The path pieces the editions' web addresses add to their host.</summary>
    public static readonly string[] Prefixes = ["/Zentik", "/Fenwyl", "/castrel"];

    public const string EntryPage = "index.html";

    public static void Use(WebApplication app)
    {
        var site = new PhysicalFileProvider(DemoBundle.SiteFolder);
        app.Use(async (context, next) =>
        {
            if (!HttpMethods.IsGet(context.Request.Method) || SiteFile(context.Request.Path.Value ?? "") is not { } name
                || site.GetFileInfo(name) is not { Exists: true, IsDirectory: false } file)
            {
                await next(context);
                return;
            }
            context.Response.ContentType = ContentType(name);
            context.Response.Headers.CacheControl = "no-store";
            await context.Response.SendFileAsync(file);
        });
    }

    /// <summary>The site file a path names: the entry page for an edition's root, a plain file name below it.</summary>
    internal static string? SiteFile(string path)
    {
        foreach (var prefix in Prefixes)
            if (path.StartsWith(prefix, StringComparison.Ordinal) && (path.Length == prefix.Length || path[prefix.Length] == '/'))
                path = path[prefix.Length..];
        var name = path.TrimStart('/');
        if (name.Length == 0) return EntryPage;
        // Only the site's own top-level files; anything else is the file host's.
        return name.IndexOfAny(['/', '\\']) < 0 && name is not ".." && Path.GetExtension(name) is ".html" or ".js" or ".css" ? name : null;
    }

    private static string ContentType(string name) => Path.GetExtension(name) switch
    {
        ".html" => "text/html; charset=utf-8",
        ".js" => "text/javascript; charset=utf-8",
        _ => "text/css; charset=utf-8",
    };
}
