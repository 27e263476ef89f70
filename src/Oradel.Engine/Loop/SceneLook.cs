namespace Oradel.Engine;

/// <summary>
/// A fingerprint of what a frame would show of the scene: every shown graphic with its place, colour
/// and content, every shown mesh with its place, and the cameras. Two equal fingerprints draw the same
/// picture, so a loop can leave the window as it is while a scene changes nothing.
/// </summary>
public static class SceneLook
{
    // One walk over the scene: the loop asks for this every tick, idle or not.
    public static int Of(Scene scene)
    {
        var look = new HashCode();
        foreach (var obj in scene.AllObjects())
        {
            if (!obj.ActiveInHierarchy) continue;
            foreach (var component in obj.Components)
            {
                if (!component.Enabled || component.IsDestroyed) continue;
                switch (component)
                {
                    case Graphic graphic:
                        Add(ref look, graphic);
                        break;
                    case MeshRenderer mesh:
                        look.Add(mesh.Transform.LocalToWorldMatrix);
                        break;
                    case Camera camera:
                        look.Add(camera.Transform.LocalToWorldMatrix);
                        look.Add(camera.FieldOfView);
                        look.Add(camera.BackgroundColor);
                        break;
                }
            }
        }
        return look.ToHashCode();
    }

    private static void Add(ref HashCode look, Graphic graphic)
    {
        look.Add(graphic.ScreenRect);
        look.Add(graphic.DrawColor);
        switch (graphic)
        {
            case Text text:
                look.Add(text.Content);
                look.Add(text.FontSize);
                look.Add(text.Alignment);
                break;
            case Image image:
                look.Add(image.Sprite?.Texture);
                look.Add(image.Sprite?.Texture.Version);
                look.Add(image.Type);
                look.Add(image.FillMethod);
                look.Add(image.FillAmount);
                look.Add(image.FillStartDegrees);
                break;
        }
    }
}
