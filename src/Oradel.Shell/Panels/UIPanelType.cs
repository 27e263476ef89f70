namespace Oradel.Shell;

/// <summary>The full-screen panels; the names are also the panel classes and the registry keys.</summary>
public enum UIPanelType
{
    UIWebViewPanel = 0,
    UIModelViewPanel = 1,
    UIShowPDFPanel = 2,
    UIUpdatePanel = 3,
    UI3DPanoViewPanel = 4,
}
