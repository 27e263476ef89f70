namespace Oradel.Shell;

/// <summary>The panel that shows the web front end.</summary>
public class UIWebViewPanel : BasePanel
{
}
