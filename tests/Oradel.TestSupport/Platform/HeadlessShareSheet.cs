using Oradel.Engine;

namespace Oradel.TestSupport;

/// <summary>The share sheet of a run without a screen: offered contents are kept in order.</summary>
public sealed class HeadlessShareSheet : IShareSheet
{
    private readonly List<ShareContent> _shared = new();

    public IReadOnlyList<ShareContent> Shared => _shared;

    public void Share(ShareContent content) => _shared.Add(content);
}
