namespace Oradel.Engine;

/// <summary>
/// A fingerprint of what a frame would show of the scene: every shown graphic with its place, colour
/// and content, every shown mesh with its place, and the camera. Two equal fingerprints draw the same
/// picture, so a loop can leave the window as it is while a scene changes nothing.
/// </summary>
public static class SceneLook
{
    public static int Of(Scene scene)
    {
        var look = new HashCode();
        foreach (var graphic in scene.FindComponents<Graphic>())
        {
            if (!graphic.Enabled) continue;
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
                    break;
            }
        }
        foreach (var mesh in scene.FindComponents<MeshRenderer>())
            if (mesh.Enabled) look.Add(mesh.Transform.LocalToWorldMatrix);
        if (Camera.Main is { } camera)
        {
            look.Add(camera.Transform.LocalToWorldMatrix);
            look.Add(camera.FieldOfView);
            look.Add(camera.BackgroundColor);
        }
        return look.ToHashCode();
    }
}
