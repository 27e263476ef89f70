namespace Oradel.Shell;

/// <summary>The panel that shows the web-resource update.</summary>
public class UIUpdatePanel : BasePanel
{
}
