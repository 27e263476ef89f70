using System.Drawing;

namespace Oradel.Engine;

/// <summary>Creates the web view of a panel; the program's composition root supplies the platform's.</summary>
public interface IWebViewFactory
{
    /// <summary>A new, hidden web view placed at <paramref name="frame"/> (screen pixels).</summary>
    IWebView Create(Rectangle frame);
}
