namespace Oradel.Shell;

/// <summary>The panel that shows the unit viewer.</summary>
public class UI3DPanoViewPanel : BasePanel
{
}
