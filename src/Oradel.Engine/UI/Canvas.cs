using System.Numerics;

namespace Oradel.Engine;

/// <summary>
/// A screen-space overlay: the root of a UI tree, drawn over the 3D view. Canvases draw in the order
/// of their sort order, equal ones in hierarchy order; inside a canvas, elements draw in hierarchy
/// order, so later ones lie on top. A canvas inside another one is laid out and drawn as part of
/// its root canvas.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder;

    public static Vector2 ScreenSize => new(Platform.Device.ScreenWidth, Platform.Device.ScreenHeight);

    public bool IsRoot => SceneObject.Transform.Parent is not { } parent || RootOf(parent.SceneObject) is null;

    /// <summary>Pixels per canvas unit: its scaler's factor, or 1 without an enabled scaler.</summary>
    public float ScaleFactor => GetComponent<CanvasScaler>() is { Enabled: true } scaler ? scaler.ScaleFactorFor(ScreenSize) : 1f;

    /// <summary>The screen's size in canvas units.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    /// <summary>What this canvas draws, bottom first: active, enabled graphics below it. Empty unless it is an active, enabled root.</summary>
    public IReadOnlyList<Graphic> Graphics =>
        IsRoot && IsActiveAndEnabled ? SceneObject.GetComponentsInChildren<Graphic>().Where(g => g.Enabled).ToList() : [];

    /// <summary>The scene's active, enabled root canvases, bottom first.</summary>
    public static IReadOnlyList<Canvas> InDrawOrder(Scene scene) =>
        scene.FindComponents<Canvas>().Where(c => c.IsRoot && c.Enabled).OrderBy(c => c.SortingOrder).ToList();

    /// <summary>The outermost canvas on the object or above it.</summary>
    public static Canvas? RootOf(SceneObject obj)
    {
        Canvas? root = null;
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas) root = canvas;
        return root;
    }
}
