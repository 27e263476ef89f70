using System.Net;

namespace Oradel.DevServer.Admin;

/// <summary>
/// Admin calls come only from this machine, addressed to it by a loopback name, and never from a web page of
/// another origin: a page on a name rebound to 127.0.0.1 sends that name as Host, a local file sends Origin "null"
/// or a file URL.
/// </summary>
public static class AdminAccess
{
    public static bool IsAllowed(HttpContext context) =>
        IsLoopback(context.Connection.RemoteIpAddress)
        && IsLoopbackHost(context.Request.Host.Host)
        && IsLoopbackOriginOrNone(context.Request.Headers.Origin.ToString());

    public static bool IsLoopback(IPAddress? address) =>
        address is not null && IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);

    /// <summary>"localhost" or a loopback address (IPv6 in brackets), as the Host header names it without its port.</summary>
    public static bool IsLoopbackHost(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        return IPAddress.TryParse(host, out var address) && IsLoopback(address);
    }

    // A browser sends Origin on cross-site POSTs; a page elsewhere (or rebound to 127.0.0.1) must not reach admin.
    public static bool IsLoopbackOriginOrNone(string origin)
    {
        if (origin.Length == 0)
            return true;
        if (!Uri.TryCreate(origin, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return false;
        return IsLoopbackHost(uri.Host);
    }
}
