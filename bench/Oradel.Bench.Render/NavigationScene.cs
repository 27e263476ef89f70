using System.Numerics;
using Oradel.Desktop;
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Bench.Render;

/// <summary>
/// The unit viewer's scene without its panel: the camera rig at the model info's placement with the orbit
/// camera and the walk-through, the demo unit lit under the model parent with its room picker, and
/// "UnitCenterMgr". <see cref="Start"/> flies to the living room, as the walk-through button does.
/// </summary>
internal sealed class NavigationScene
{
    /// <summary>The demo unit's model info placement.</summary>
    private static readonly Oradel.DevServer.Units.DemoUnit Unit = Oradel.DevServer.Units.DemoUnits.Find("A-101")!;
    public static readonly Vector3 RigStart = ModelInfo.Vector(Unit.Position, "m3d_position");
    public static readonly Vector3 RigStartEuler = ModelInfo.Vector(Unit.Rotation, "m3d_rotation");
    public static readonly float FieldOfView = ModelInfo.Number(Unit.Field, "m3d_field");

    public NavigationScene(string glbPath)
    {
        Scene.Current = new Scene();
        ModelEvent.isEnterVR = false;
        var model = new SceneObject("3DObjects").Transform;
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(glbPath)) ?? throw new InvalidDataException($"{glbPath} is no loadable GLB");
        foreach (var template in bundle.LoadAllAssets().Select(a => a.Value).OfType<SceneObject>())
        {
            var placed = DemoScene.PlaceLit(template);
            placed.Name = template.Name;
            placed.Transform.SetParent(model, false);
        }
        bundle.Unload(false);
        new SceneObject("UnitCenterMgr");

        Rig = new SceneObject("Player").Transform;
        Rig.Position = RigStart;
        Rig.EulerAngles = RigStartEuler;
        var camera = new SceneObject("3DCamera") { Tag = "MainCamera" };
        camera.Transform.SetParent(Rig, false);
        camera.AddComponent<Camera>().FieldOfView = FieldOfView;
        Rig.SceneObject.AddComponent<CameraRotate>().target = model;
        Rig.SceneObject.AddComponent<WalkThrough>().model = model;

        // The controller only lends its 3D camera here; it never wakes.
        var controller = new SceneObject("OradelManager");
        controller.SetActive(false);
        OradelManager.Init = controller.AddComponent<OradelManager>();
        OradelManager.Init.Model3DCamera = camera;
        Picker = model.SceneObject.AddComponent<ModelEvent>();
        Start = model.Find("chumo/canting")!.SceneObject;
    }

    public Transform Rig { get; }
    public ModelEvent Picker { get; }
    public SceneObject Start { get; }
}
