using System.Numerics;

namespace Oradel.Desktop;

/// <summary>
/// The scene, below everything: the engine reads the pointer it takes (the panels' UI, the 3D camera), and
/// the back key reaches <paramref name="back"/> only when nothing above took it.
/// </summary>
public sealed class SceneTarget(Func<bool> back) : IInputTarget
{
    public InputLayer Layer => InputLayer.Scene;

    public bool Takes(Vector2 point) => true;

    public bool Back() => back();
}
