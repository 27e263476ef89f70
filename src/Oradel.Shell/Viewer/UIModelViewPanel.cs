namespace Oradel.Shell;

/// <summary>The panel that shows the simple model viewer.</summary>
public class UIModelViewPanel : BasePanel
{
}
