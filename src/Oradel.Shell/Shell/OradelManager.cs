using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// The central controller: one per process on an object of the first scene, reached through
/// <see cref="Init"/>. Holds the build settings, the 3D viewer's scene references and the
/// process-wide start-up state.
/// </summary>
public sealed partial class OradelManager : Component
{
    public static OradelManager? Init;

    // Build settings, set on the controller in the first scene.
    public bool isTestServer;
    public bool isLoadStreamingAssets;
    public bool isOpenModelViewPanel;
    public bool isLoadWebURL;
    public int currentRescoureVersion;
    public bool isIdravaApp, isZentikApp, isPlinzoApp, isFenwylApp, isCastrel, isMurvaneC;
    public EventSystem? eventSystem;
    public GraphicRaycaster? graphicRaycaster;

    /// <summary>Address of the PDF to show; written by the bridge, read by the PDF panel.</summary>
    public string pdfURl = "";
}
