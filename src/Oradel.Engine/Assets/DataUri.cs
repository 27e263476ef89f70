namespace Oradel.Engine;

/// <summary>Base64 "data:" URIs, the one form of URI a self-contained GLB may carry.</summary>
internal static class DataUri
{
    /// <summary>The bytes of a base64 data URI; null for any other URI.</summary>
    public static byte[]? Decode(string uri)
    {
        if (!uri.StartsWith("data:", StringComparison.Ordinal)) return null;
        var comma = uri.IndexOf(',');
        if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.Ordinal))
            throw new InvalidDataException("a data URI is not base64");
        return Convert.FromBase64String(uri[(comma + 1)..]);
    }
}
