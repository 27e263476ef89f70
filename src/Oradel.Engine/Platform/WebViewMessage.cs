namespace Oradel.Engine;

/// <summary>
/// A navigation to the web view's message scheme, as handed to the shell: the whole URL and
/// the parts that the bridge reads (scheme, path, decoded query arguments).
/// </summary>
public sealed record WebViewMessage(
    string RawMessage,
    string Scheme,
    string Path,
    IReadOnlyDictionary<string, string> Arguments);
