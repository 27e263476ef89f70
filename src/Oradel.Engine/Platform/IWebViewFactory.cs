using System.Drawing;

namespace Oradel.Engine;

/// <summary>Creates the web view of a panel; the program's composition root supplies the platform's.</summary>
public interface IWebViewFactory
{
    /// <summary>A new, hidden web view placed at <paramref name="frame"/> (screen pixels).</summary>
    IWebView Create(Rectangle frame);

    /// <summary>
    /// The address the next view is expected to start on, at <paramref name="frame"/>: a platform may load it now,
    /// hidden and reaching no one, and hand it, with what it did, to the next view created when that view's first
    /// address is the same. Any other first address gets a fresh page, and the one loaded ahead is closed unseen.
    /// </summary>
    void LoadAhead(string url, Rectangle frame) { }

    /// <summary>The page loaded ahead is not wanted: it is closed unseen unless a view took it.</summary>
    void DropAhead() { }
}
