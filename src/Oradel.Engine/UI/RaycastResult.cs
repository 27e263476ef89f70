namespace Oradel.Engine;

/// <summary>A graphic under a screen point, with its canvas's sort order and its depth in that canvas.</summary>
public readonly record struct RaycastResult(Graphic Graphic, GraphicRaycaster Module, int SortingOrder, int Depth)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}
