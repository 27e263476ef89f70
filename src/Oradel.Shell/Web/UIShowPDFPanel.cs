namespace Oradel.Shell;

/// <summary>The panel that shows a PDF document.</summary>
public class UIShowPDFPanel : BasePanel
{
}
