namespace Oradel.Engine;

/// <summary>
/// A navigation to the web view's message scheme, as handed to the shell: the whole URL and
/// the parts that the bridge reads (scheme, path, decoded query arguments).
/// </summary>
public sealed record WebViewMessage(
    string RawMessage,
    string Scheme,
    string Path,
    IReadOnlyDictionary<string, string> Arguments)
{
    /// <summary>The address of the document (main page or frame) that sent it; null when the web view cannot tell.</summary>
    public string? SenderUrl { get; init; }
}
