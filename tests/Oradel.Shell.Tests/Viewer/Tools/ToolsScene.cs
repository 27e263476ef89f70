using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer.Tools;

/// <summary>The viewer's tools in the viewer scene: the demo unit's points in the world and where the camera stands.</summary>
internal static class ToolsScene
{
    public static ViewerTools Tools(this ViewerScene v) => v.Panel.GetComponent<ViewerTools>()!;

    /// <summary>A point of the demo unit given in its glTF axes, where it lies in the world now (the engine mirrors x).</summary>
    public static Vector3 Model(this ViewerScene v, float x, float y, float z) => v.ModelParent.Transform.TransformPoint(new Vector3(-x, y, z));

    /// <summary>Stands the walk's rig at a point of the model (glTF axes) at eye height, looking along a yaw of the engine's frame.</summary>
    public static void StandAt(this ViewerScene v, float x, float z, float yaw)
    {
        v.Rig.Position = v.Model(x, ModelEvent.EyeHeight, z);
        v.Rig.EulerAngles = new Vector3(0, yaw, 0);
        v.Camera.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Enters the walk-through by its button and waits for the flight to land.</summary>
    public static void Walk(this ViewerScene v)
    {
        v.Click("MenuPanel/VR/VRBtn");
        v.RunSeconds(1.6f);
        Assert.True(ModelEvent.isEnterVR);
    }

    /// <summary>The centre of a shown UI element on the screen.</summary>
    public static Vector2 CentreOf(SceneObject element) => RectTransform.ScreenRectOf(element) is var r ? r.Min + r.Size / 2 : default;
}
