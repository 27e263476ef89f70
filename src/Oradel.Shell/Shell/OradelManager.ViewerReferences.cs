using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// Scene references and values held for the 3D viewer; the shell itself reads none of them. Each is
/// null until something sets it.
/// </summary>
public sealed partial class OradelManager
{
    public SceneObject? ARCamera { get; set; }
    public SceneObject? GroundPanel { get; set; }
    public SceneObject? Sunlight { get; set; }
    public SceneObject? ModleObj { get; set; }
    public Image? TakePhotoImg { get; set; }
    public Text? QrcodeScannerMsg { get; set; }
}
