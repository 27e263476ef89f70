/*
 * Wraps one PublisherKey in a request handler that gives local callers its public key as a line of
 * plain text and turns others away with a bare 403.
 */
using Oradel.DevServer.Signing;

namespace Oradel.DevServer.Admin;

/// <summary>GET /admin/publisher-key: the public key that checks the published archives' signatures.</summary>
internal static class PublisherKeyEndpoint
{
    public const string UrlPath = "/admin/publisher-key";

    public static RequestDelegate For(PublisherKey key) => async context =>
    {
        if (!AdminAccess.IsAllowed(context))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(key.PublicKey + "\n");
    };
}
