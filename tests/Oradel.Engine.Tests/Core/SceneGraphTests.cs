/*
 * Checks the scene graph: parenting and sibling order, lookup by name and path, the order in which
 * components are called, destruction, and copying of templates. Objects made without naming a
 * scene join that of the TestScene created just before, so each test creates one first. Component
 * calls are observed through Recorder, whose journal lists them in order; tests clear it when only
 * the calls after some point matter. The instantiation test builds its template in a separate
 * store instead, where components do not wake.
 */
using System.Numerics;

namespace Oradel.Engine.Tests.Core;

[Collection("Engine statics")]
public class SceneGraphTests
{
    [Fact]
    public void Parenting_keeps_world_placement_only_when_asked()
    {
        // The result is not needed, but the scene has to exist before objects are made without
        // naming one.
        new TestScene();
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var kept = new SceneObject("kept").Transform;
        kept.Position = new Vector3(1, 2, 3);
        kept.SetParent(parent, worldPositionStays: true);
        TestScene.Near(new Vector3(1, 2, 3), kept.Position);
        // The parent is scaled by 2, so keeping a world scale of one takes a local scale of a
        // half.
        TestScene.Near(Vector3.One, kept.LossyScale);
        Assert.Equal(0, kept.EulerAngles.Y, 2);

        var moved = new SceneObject("moved").Transform;
        moved.Position = new Vector3(1, 0, 0);
        moved.SetParent(parent, worldPositionStays: false);
        TestScene.Near(new Vector3(1, 0, 0), moved.LocalPosition);
        // Local +x of a parent yawed by 90 is world -z, doubled by its scale.
        TestScene.Near(new Vector3(10, 0, -2), moved.Position);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        new TestScene();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // b is already below a, so this would close a loop, in which a walk up the parents finds
        // no root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        new TestScene();
        var root = new SceneObject("root").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(root, false);
        // The order goes from a, b, c to b, c, a; moving c to index 0 then gives c, b, a, which
        // leaves a at index 2.
        root.GetChild(0).SetAsLastSibling();
        Assert.Equal(new[] { "b", "c", "a" }, root.Children.Select(c => c.Name));
        root.Find("c")!.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "b", "a" }, root.Children.Select(c => c.Name));
        Assert.Equal(2, root.Find("a")!.GetSiblingIndex());
    }

    [Fact]
    public void Objects_are_found_by_name_and_by_path_only_while_active()
    {
        var t = new TestScene();
        var player = new SceneObject("Player");
        var camera = new SceneObject("3DCamera");
        camera.Transform.SetParent(player.Transform, false);
        camera.AddComponent<Camera>();

        // The scene's search takes a path from a root as well as a bare name, which it also finds
        // below a root.
        Assert.Same(camera, t.Scene.Find("Player/3DCamera"));
        Assert.Same(camera, t.Scene.Find("3DCamera"));
        Assert.Same(camera, player.Transform.Find("3DCamera")!.SceneObject);
        Assert.NotNull(t.Scene.FindComponent<Camera>());
        Assert.Null(t.Scene.Find("Player/Nothing"));

        // Only the parent is switched off; the camera disappears from the scene's searches because
        // they go by activity in the hierarchy.
        player.SetActive(false);
        Assert.Null(t.Scene.Find("Player/3DCamera"));
        Assert.Null(t.Scene.Find("3DCamera"));
        Assert.Null(t.Scene.FindComponent<Camera>());
        // A transform's own search reaches inactive children, as the panels rely on.
        Assert.NotNull(player.Transform.Find("3DCamera"));
    }

    [Fact]
    public void Steps_run_in_frame_order()
    {
        var t = new TestScene();
        var r = new SceneObject("r").AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before any frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Journal);
        t.Frame();
        t.Frame();
        // Start waits for the first frame, where it comes just before Update, and is not repeated
        // in the second.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate" }, r.Journal);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_when_the_object_first_becomes_active()
    {
        var t = new TestScene();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        // The object's own flag is on, but its parent is inactive, so adding the component calls
        // nothing yet.
        var r = child.AddComponent<Recorder>();
        t.Frame();
        Assert.Empty(r.Journal);
        parent.SetActive(true);
        t.Frame();
        // Waking was only put off: the full sequence runs from Awake once the parent becomes
        // active.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Journal);
        parent.SetActive(false);
        t.Frame();
        Assert.Equal("OnDisable", r.Journal[^1]);
        Assert.False(child.ActiveInHierarchy);
        // Deactivating a parent leaves the child's own flag alone, so the child returns with the
        // parent.
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Disabling_a_component_stops_its_frame_steps()
    {
        var t = new TestScene();
        var r = new SceneObject("r").AddComponent<Recorder>();
        t.Frame();
        r.Journal.Clear();
        r.Enabled = false;
        t.Frame();
        r.Enabled = true;
        // The frame run while disabled adds no Update or LateUpdate, and enabling again calls
        // OnEnable but not a second Awake.
        Assert.Equal(new[] { "OnDisable", "OnEnable" }, r.Journal);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame()
    {
        var t = new TestScene();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        t.Frame();
        r.Journal.Clear();

        // Only requests the destruction. Until the frame ends the object is not marked destroyed
        // and can still be found, so code running in that frame may go on using it.
        parent.Destroy();
        Assert.False(parent.IsDestroyed);
        Assert.NotNull(t.Scene.Find("parent/child"));
        t.Frame();
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Null(t.Scene.Find("parent"));
        // The child is destroyed along with its parent. It still gets its steps of that last
        // frame, and OnDisable comes before OnDestroy.
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Journal);
        Assert.DoesNotContain(parent, t.Scene.Roots);
    }

    [Fact]
    public void An_object_destroyed_in_a_frame_is_gone_before_that_frame_is_drawn()
    {
        var t = new TestScene();
        var doomed = new SceneObject("doomed");
        var r = doomed.AddComponent<Recorder>();
        t.Frame();
        r.Journal.Clear();

        doomed.Destroy();
        // The callback is the drawing step. It writes to the same journal as the component, which
        // fixes its place after OnDestroy.
        FrameLoop.RunFrame(t.Scene, 0.02f, InputSample.None, () => r.Journal.Add(t.Scene.Find("doomed") is null ? "drawn without it" : "drawn with it"));

        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy", "drawn without it" }, r.Journal);
    }

    /// <summary>
    /// A struct holding a reference next to a plain value. Copying the struct as it stands would
    /// leave the reference pointing into the template, so the copier has to look inside it.
    /// </summary>
    public struct Entry
    {
        public Recorder? Recorder;
        public int Index;
    }

    /// <summary>
    /// Holds references in different shapes, each of which the copier must handle: direct, in a
    /// list, in a struct, in an array of structs, and to an object outside the template.
    /// </summary>
    private sealed class Holder : Component
    {
        public Entry Single;
        public Entry[] Entries = [];
        public SceneObject? Child;
        public Recorder? Recorder;
        public List<SceneObject> Items = new();
        public SceneObject? Outside;
    }

    [Fact]
    public void An_instantiated_copy_is_named_clone_and_points_at_its_own_parts()
    {
        var t = new TestScene();
        var outside = new SceneObject("outside");
        // Made in a store, not in the running scene, which is why adding components to it below
        // wakes none of them.
        var template = new SceneObject("Panel", Scene.CreateStore());
        var child = new SceneObject("Button", template.Scene);
        child.Transform.SetParent(template.Transform, false);
        var holder = template.AddComponent<Holder>();
        holder.Child = child;
        holder.Recorder = child.AddComponent<Recorder>();
        holder.Items.Add(child);
        holder.Outside = outside;
        holder.Single = new Entry { Recorder = holder.Recorder, Index = 7 };
        // The second entry has no recorder, to check that a null inside a struct stays null while
        // its index is still copied.
        holder.Entries = [new Entry { Recorder = holder.Recorder, Index = 1 }, new Entry { Index = 2 }];
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        Assert.Empty(holder.Recorder.Journal);   // templates never wake

        var root = new SceneObject("Canvas");
        var copy = SceneObject.Instantiate(template, root.Transform);
        Assert.Equal("Panel(Clone)", copy.Name);
        Assert.Equal("Button", copy.Transform.GetChild(0).Name);
        TestScene.Near(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        var copied = copy.GetComponent<Holder>()!;
        // A reference to a part of the template becomes one to the matching part of the copy; left
        // as it was, the copy would act on the template's button.
        Assert.Same(copy.Transform.GetChild(0).SceneObject, copied.Child);
        Assert.Same(copied.Child!.GetComponent<Recorder>(), copied.Recorder);
        // The list itself has to be a new one, or adding to the copy's list would change the
        // template and later copies.
        Assert.NotSame(holder.Items, copied.Items);
        Assert.Same(copied.Child, copied.Items[0]);
        // This object is not part of the template, so there is no copy to point at and the
        // reference is kept.
        Assert.Same(outside, copied.Outside);
        // References held inside structs point at the copies too, and the template keeps its own.
        Assert.Same(copied.Recorder, copied.Single.Recorder);
        Assert.Equal(7, copied.Single.Index);
        Assert.Same(copied.Recorder, copied.Entries[0].Recorder);
        Assert.Equal((1, 2), (copied.Entries[0].Index, copied.Entries[1].Index));
        Assert.Null(copied.Entries[1].Recorder);
        Assert.Same(holder.Recorder, holder.Entries[0].Recorder);
        // No frame has run: the copy wakes during Instantiate, because it is placed under an
        // active object of the running scene.
        Assert.Equal(new[] { "Awake", "OnEnable" }, copied.Recorder!.Journal);
        Assert.Empty(holder.Recorder.Journal);
        Assert.Same(copy, t.Scene.Find("Canvas/Panel(Clone)"));
    }
}
