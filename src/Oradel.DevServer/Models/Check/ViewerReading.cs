/*
 * Loads a model once through the engine and turns what comes back into findings and facts on the
 * caller's report. The load step catches the engine's log lines, any refusal and the time taken; a
 * refusal ends the read there. Otherwise the bundle's scene objects go through two passes: one
 * counts and measures meshes, textures, light maps and bounds, the other looks for the nodes,
 * rooms and colliders that the viewer's features rely on. Both passes write to the same report and
 * read parts of it back, so it must come in without textures or rooms.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Oradel.Engine;

namespace Oradel.DevServer.Models.Check;

/// <summary>
/// Reads the model with the viewer's own reader and says what the viewer makes of it: its unit or building
/// root, rooms with their standing points and floor areas, top view, sky, the colliders a walker meets,
/// light maps on the second UV set, and what it costs (meshes, triangles, textures, decoded size, load time).
/// </summary>
internal static class ViewerReading
{
    public static void Read(byte[] glb, ModelReport report, bool walkRequired)
    {
        var (bundle, refusal, log, elapsed) = Load(glb);
        report.LoadTime = elapsed;
        // Runs before the refusal is looked at, so a refused model still shows what was logged on
        // the way. The level is dropped: whatever was logged becomes a warning.
        foreach (var (line, _) in log)
            report.Warning("the viewer says: " + (line.StartsWith("AssetBundle: ", StringComparison.Ordinal) ? line["AssetBundle: ".Length..] : line));
        if (refusal is not null) report.Error("the viewer refuses it: " + refusal);
        if (bundle is null) return;
        report.Loaded = true;
        var templates = bundle.LoadAllAssets().Select(a => a.Value).OfType<SceneObject>().ToList();
        report.RootNodes.AddRange(templates.Select(t => t.Name));
        Costs(bundle, templates, report);
        Needs(templates, report, walkRequired);
        // Has to stay last, as both passes read live engine objects. The report holds only text,
        // numbers and vectors by now.
        bundle.Unload(true);
    }

    /// <summary>
    /// A refusal comes back as its message with a null bundle; any other exception passes to the
    /// caller. The log and the time are filled in either way.
    /// </summary>
    private static (AssetBundle? Bundle, string? Refusal, List<(string, Oradel.Engine.LogLevel)> Log, TimeSpan Elapsed) Load(byte[] glb)
    {
        var log = new List<(string, Oradel.Engine.LogLevel)>();
        var thread = Environment.CurrentManagedThreadId;
        // Only this thread's lines: other checks may be loading at the same time.
        void Keep(string line, Oradel.Engine.LogLevel level)
        {
            if (Environment.CurrentManagedThreadId == thread) lock (log) log.Add((line, level));
        }
        Debug.Logged += Keep;
        try
        {
            var clock = Stopwatch.StartNew();
            try
            {
                // Tuple items are evaluated left to right, so the clock is read after the load has
                // finished.
                return (AssetBundle.LoadOrRefuse(glb), null, log, clock.Elapsed);
            }
            catch (GlbRefusal refusal)
            {
                return (null, refusal.Message, log, clock.Elapsed);
            }
        }
        finally
        {
            // The event outlives this call: left subscribed, the handler would go on collecting
            // later lines of this thread.
            Debug.Logged -= Keep;
        }
    }

    private static void Costs(AssetBundle bundle, List<SceneObject> templates, ModelReport report)
    {
        var assets = bundle.LoadAllAssets();
        var meshes = assets.Select(a => a.Value).OfType<Mesh>().ToList();
        report.Meshes = meshes.Count;
        report.MeshesWithSecondUv = meshes.Count(m => m.Uv2.Length > 0);
        // Three indices make a triangle; the sum is taken in long.
        report.Triangles = meshes.Sum(m => (long)m.Triangles.Length / 3);
        foreach (var asset in assets)
            if (asset.Value is Texture2D texture) report.Textures.Add((asset.Name.Length > 0 ? asset.Name : "(unnamed)", texture.Width, texture.Height));
        // Positions and normals take 12 bytes (three floats), texture coordinates 8, an index 4
        // and a texel 4: a 1024×1024 texture counts as 4 MiB. The long factors come first so that
        // large sizes do not overflow int. The textures are read back from the report, so they
        // must be added before this.
        report.DecodedBytes = meshes.Sum(m => 12L * m.Vertices.Length + 12L * m.Normals.Length + 8L * m.Uv.Length + 8L * m.Uv2.Length + 4L * m.Triangles.Length)
            + report.Textures.Sum(t => 4L * t.Width * t.Height);
        if (report.DecodedBytes > ModelCheck.DecodedBudgetBytes)
            report.Error($"decodes to {report.DecodedBytes / 1048576} MiB, more than the bundle budget of {ModelCheck.DecodedBudgetBytes / 1048576} MiB (smaller textures, fewer triangles)");
        foreach (var mesh in meshes)
            if (mesh.Vertices.Any(v => !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)))
                report.Error($"mesh \"{mesh.Name}\" has a vertex that is not finite numbers");

        var all = templates.SelectMany(t => t.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).ToList();
        // A set, so a renderer listed by several bakes counts once.
        var lit = templates.SelectMany(t => t.GetComponentsInChildren<LightmapBake>(includeInactive: true)).SelectMany(b => b.Renderers).ToHashSet();
        (report.Renderers, report.LitRenderers) = (all.Count, all.Count(lit.Contains));
        // The top view and the sky ("yz") are drawn as pictures: no light map is missed there.
        var unitItself = templates.Where(t => t.Name is not ("topview" or "yz")).ToList();
        var renderers = unitItself.SelectMany(t => t.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).ToList();
        // Without any texture coordinates the light map cannot be read, an error; with only the
        // first set it still works, a warning; with the second set there is nothing to say.
        foreach (var renderer in lit)
            if (renderer.GetComponent<MeshFilter>()?.Mesh is { } mesh)
            {
                if (mesh.Uv2.Length == 0 && mesh.Uv.Length == 0)
                    report.Error($"node \"{renderer.SceneObject.Name}\" has a light map but its mesh \"{mesh.Name}\" has no texture coordinates to read it by");
                else if (mesh.Uv2.Length == 0)
                    report.Warning($"node \"{renderer.SceneObject.Name}\": its light map is read through the first UV set, as its mesh \"{mesh.Name}\" has no second one (bake on a second UV map)");
            }
        // With no renderer lit, one general warning replaces the list of names. Otherwise the
        // unlit are counted and the first five named: 7 unlit of 20 gives five names and an
        // ellipsis.
        if (renderers.Count > 0 && !renderers.Any(lit.Contains))
            report.Warning("no baked light maps (an occlusion texture on the second UV set): the viewer draws the model in its base colours, without light or shadow");
        else if (renderers.Where(r => !lit.Contains(r)).ToList() is { Count: > 0 } unlit)
            report.Warning($"{unlit.Count} of {renderers.Count} renderers have no light map and are drawn unlit: "
                + string.Join(", ", unlit.Take(5).Select(r => $"\"{r.SceneObject.Name}\"")) + (unlit.Count > 5 ? ", …" : ""));

        // The first view and a plan picture's plane frame the unit itself: the sky round it and a top view are pictures.
        var bounds = BoundsOf(unitItself) ?? BoundsOf(templates);
        // Null only when neither the unit nor the pictures around it have a finite vertex.
        report.Bounds = bounds;
        if (bounds is null) report.Error("nothing to see: the model has no triangles the viewer draws (points and lines are not drawn)");
    }

    private static (Vector3 Min, Vector3 Max)? BoundsOf(IEnumerable<SceneObject> templates)
    {
        (Vector3 Min, Vector3 Max)? bounds = null;
        foreach (var filter in templates.SelectMany(t => t.GetComponentsInChildren<MeshFilter>(includeInactive: true)))
        {
            if (filter.Mesh is not { Vertices.Length: > 0 } mesh) continue;
            var world = filter.Transform.LocalToWorldMatrix;
            foreach (var v in mesh.Vertices)
            {
                var p = Vector3.Transform(v, world);
                // A single NaN would spread through Min and Max to the whole box; the mesh itself
                // is already reported by Costs.
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) continue;
                // The first point is both corners, so the origin is not drawn into the bounds of a
                // model that lies away from it.
                bounds = bounds is { } b ? (Vector3.Min(b.Min, p), Vector3.Max(b.Max, p)) : (p, p);
            }
        }
        return bounds;
    }

    /// <summary>
    /// Problems that stop the walk-through are gathered first, as walkRequired decides whether they
    /// are errors; the other findings here stay warnings.
    /// </summary>
    private static void Needs(List<SceneObject> templates, ModelReport report, bool walkRequired)
    {
        SceneObject? Root(string name) => templates.FirstOrDefault(t => t.Name == name);
        var unit = Root("chumo");
        var building = Root("start");
        var walkProblems = new List<string>();
        if (unit is null && building is null)
            walkProblems.Add("no root node \"chumo\" (a unit) or \"start\" (a building): the viewer offers no walk-through");
        if (unit is not null && unit.Transform.Find("canting") is null)
            walkProblems.Add("the unit \"chumo\" has no room \"canting\", where the walk-through starts");
        if (building is not null && building.Transform.ChildCount == 0)
            walkProblems.Add("the building's \"start\" has no first child, the standing point outside the door");

        foreach (var template in templates)
            foreach (var box in template.GetComponentsInChildren<BoxCollider>(includeInactive: true))
            {
                // A box without children is no room; it is counted among the walls below.
                if (box.Transform.ChildCount == 0) continue;
                var marker = box.Transform.GetChild(0);
                var path = PathOf(box.Transform);
                if (marker.Name != "center") report.Warning($"room \"{path}\": its first child \"{marker.Name}\" is taken as the standing point (name it \"center\")");
                var standing = marker.Position;
                // Abs keeps a mirrored node's size positive: a 4 by 5 m box under scale (-1, 1, 1)
                // still gives 20 m² of floor.
                var size = Vector3.Abs(box.Size * box.Transform.LossyScale);
                if (!Inside(box, standing))
                    report.Warning($"room \"{path}\": its standing point ({standing.X:0.##}, {standing.Z:0.##}) lies outside the room's box");
                report.Rooms.Add(new RoomFacts(path, new Vector2(standing.X, standing.Z), marker.EulerAngles.Y, size.X * size.Z));
            }
        if (unit is not null)
            foreach (var child in unit.Transform.Children)
                if (child.SceneObject.GetComponent<BoxCollider>() is null)
                    report.Warning($"room \"chumo/{child.Name}\" has no box collider: a tap on it does not fly there, and the walk-through does not bound it");
        // Asked only when a root exists, since a missing root is already a problem of its own.
        if ((unit is not null || building is not null) && report.Rooms.Count == 0)
            walkProblems.Add("no rooms: a room is a node with a box collider whose first child \"center\" is the standing point");
        var walls = templates.SelectMany(t => t.GetComponentsInChildren<Collider>(includeInactive: true)).Count(c => c.Transform.ChildCount == 0);
        if ((unit is not null || building is not null) && walls == 0)
            report.Warning("no colliders besides the rooms: a walker passes through every wall");
        foreach (var problem in walkProblems)
            if (walkRequired) report.Error(problem + " (the unit is added with --support-walk)");
            else report.Warning(problem);

        if (Root("topview") is null) report.Warning("no root node \"topview\": the viewer has no top view (the plan button stays hidden)");
        if (Root("yz")?.Transform.Find("sky") is null) report.Warning("no \"yz/sky\": the viewer shows no sky around the model");
    }

    private static bool Inside(BoxCollider box, Vector3 world)
    {
        var local = box.Transform.InverseTransformPoint(world) - box.Center;
        // One centimetre of tolerance in the box's own units: a box 4 wide accepts x up to 2.01
        // from its centre. Height is not compared.
        var half = Vector3.Abs(box.Size) / 2 + new Vector3(0.01f);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z;
    }

    private static string PathOf(Transform transform) =>
        transform.Parent is null ? transform.Name : PathOf(transform.Parent) + "/" + transform.Name;
}
