namespace Oradel.Engine;

/// <summary>What the system share sheet offers: a subject, the sheet's title, a text, and optionally a file and a link.</summary>
public sealed record ShareContent
{
    public string Subject { get; init; } = "";
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public ShareFile? File { get; init; }
    public string? Link { get; init; }
}

/// <summary>A file attached to a share, by its name and its bytes.</summary>
public sealed record ShareFile(string Name, byte[] Bytes);
