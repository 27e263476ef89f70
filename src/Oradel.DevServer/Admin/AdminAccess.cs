using System.Net;

namespace Oradel.DevServer.Admin;

/// <summary>Admin calls come only from this machine, and never from a web page of another origin.</summary>
public static class AdminAccess
{
    public static bool IsAllowed(HttpContext context) =>
        IsLoopback(context.Connection.RemoteIpAddress) && IsLoopbackOriginOrNone(context.Request.Headers.Origin.ToString());

    public static bool IsLoopback(IPAddress? address) =>
        address is not null && IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);

    // A browser sends Origin on cross-site POSTs; a page elsewhere (or rebound to 127.0.0.1) must not reach admin.
    public static bool IsLoopbackOriginOrNone(string origin)
    {
        if (origin.Length == 0)
            return true;
        if (!Uri.TryCreate(origin, UriKind.Absolute, out var uri))
            return false;
        return uri.IsLoopback;
    }
}
