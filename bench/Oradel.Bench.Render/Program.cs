using System.Diagnostics;
using Oradel.Bench.Render;
using Oradel.Desktop;
using Oradel.Engine;
using Oradel.Shell;
using Raylib_cs;
using Camera = Oradel.Engine.Camera;
using Color = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

// Each mode is one whole process, so that ours and its raylib reference can be timed side by side
// from outside. "ours" and "bare" draw the same GLB for N frames without vertical sync and print
// the frame rate; "ourload" and "rayload" load a GLB up to the GPU and print the time it took.
if (args is ["demo-glb", var demoPath]) return WriteDemo(demoPath);
if (DisplayGuard.Problem() is { } noDisplay)
{
    Console.Error.WriteLine(noDisplay);
    return 3;
}
return args switch
{
    ["ours", var glb, var frames] => Ours(glb, int.Parse(frames)),
    ["bare", var glb, var frames] => Bare(glb, int.Parse(frames)),
    ["walk", var glb, var frames] => Walk(glb, int.Parse(frames)),
    ["barewalk", var glb, var frames] => BareWalk(glb, int.Parse(frames)),
    ["ourload", var glb] => OurLoad(glb, 10),
    ["ourload", var glb, var runs] => OurLoad(glb, int.Parse(runs)),
    ["rayload", var glb] => RayLoad(glb, 10),
    ["rayload", var glb, var runs] => RayLoad(glb, int.Parse(runs)),
    _ => Usage(),
};

// The desktop program's own frame: input, the engine's frame, our renderer.
static int Ours(string glb, int frames)
{
    AppWindow.Open("ours", targetFps: 0);
    Platform.Device = new DesktopDevice(Path.Combine(Path.GetTempPath(), "oradel-bench-render"));
    BenchScene.Build(glb);
    var router = new InputRouter();
    router.Add(new SceneTarget(() => false));
    var input = new DesktopInput(router);
    var renderer = new Renderer();
    var clock = Stopwatch.StartNew();
    var previous = TimeSpan.Zero;
    var fps = Measure(frames, () =>
    {
        var now = clock.Elapsed;
        var sample = input.Read();
        Raylib.BeginDrawing();
        FrameLoop.RunFrame(Scene.Current, (float)(now - previous).TotalSeconds, sample, renderer.Render);
        Raylib.EndDrawing();
        previous = now;
    });
    renderer.Dispose();
    AppWindow.Close();
    return Report("ours", fps);
}

// The same meshes, textures and shaders, uploaded once through our loader and drawn as a plain raylib program would.
static int Bare(string glb, int frames)
{
    AppWindow.Open("bare", targetFps: 0);
    Platform.Device = new DesktopDevice(Path.Combine(Path.GetTempPath(), "oradel-bench-render"));
    BenchScene.Build(glb);
    var (meshes, textures, surfaces) = (new GpuMeshes(), new GpuTextures(), new Surfaces());
    var camera = Camera.Main!;
    var draws = BareDraw.Of(Scene.Current.FindComponents<MeshRenderer>(), meshes, textures, surfaces);
    var view = Handedness.View(camera.Transform);
    var projection = Handedness.Projection(camera, (float)AppWindow.Width / AppWindow.Height);
    var background = new Color(48, 77, 120, 255);

    var fps = Measure(frames, () => BareDraw.Frame(draws, surfaces, view, projection, background));
    surfaces.Dispose();
    textures.Dispose();
    meshes.Dispose();
    AppWindow.Close();
    return Report("bare", fps);
}

// The walk-through in the demo unit: the flight to the living room, then W held, through the engine's
// frame with the navigation components running and our renderer. The frames are counted from the tap.
static int Walk(string glb, int frames)
{
    AppWindow.Open("walk", targetFps: 0);
    Platform.Device = new DesktopDevice(Path.Combine(Path.GetTempPath(), "oradel-bench-render"));
    var scene = new NavigationScene(glb);
    var renderer = new Renderer();
    var walking = new InputSample { Keys = new HashSet<KeyCode> { KeyCode.W } };
    var clock = Stopwatch.StartNew();
    var previous = TimeSpan.Zero;
    void Frame(InputSample input)
    {
        var now = clock.Elapsed;
        Raylib.BeginDrawing();
        FrameLoop.RunFrame(Scene.Current, (float)(now - previous).TotalSeconds, input, renderer.Render);
        Raylib.EndDrawing();
        previous = now;
    }
    for (var i = 0; i < 30; i++) Frame(InputSample.None);
    scene.Picker.MoveCamera(scene.Start);
    var fps = Timed(frames, () => Frame(walking));
    Console.Error.WriteLine($"walk ended at {scene.Rig.Position}, walk-through {ModelEvent.isEnterVR}");
    renderer.Dispose();
    AppWindow.Close();
    return Report("walk", fps);
}

// The same meshes drawn as a plain raylib program would, its camera led along the same way by hand:
// one second's flight from the model info's placement to the living room's standing point, then
// straight ahead at walking speed.
static int BareWalk(string glb, int frames)
{
    AppWindow.Open("barewalk", targetFps: 0);
    Platform.Device = new DesktopDevice(Path.Combine(Path.GetTempPath(), "oradel-bench-render"));
    var scene = new NavigationScene(glb);
    var (meshes, textures, surfaces) = (new GpuMeshes(), new GpuTextures(), new Surfaces());
    var camera = Camera.Main!;
    var draws = BareDraw.Of(Scene.Current.FindComponents<MeshRenderer>().Where(r => r.IsActiveAndEnabled), meshes, textures, surfaces);
    var marker = scene.Start.Transform.GetChild(0);
    var (stand, yaw) = (marker.Position with { Y = ModelEvent.EyeHeight }, marker.EulerAngles.Y);
    var (from, turnFrom) = (NavigationScene.RigStart, EulerAngles.ToQuaternion(NavigationScene.RigStartEuler));
    var turnTo = EulerAngles.ToQuaternion(new System.Numerics.Vector3(0, yaw, 0));
    var background = new Color(48, 77, 120, 255);
    var clock = Stopwatch.StartNew();
    var start = TimeSpan.Zero;

    void Frame()
    {
        var t = (float)(clock.Elapsed - start).TotalSeconds;
        var move = Math.Min(t, 1f);
        var turn = Math.Clamp(t - 0.5f, 0f, 1f);
        var ahead = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, turnTo) * WalkThrough.WalkSpeed * Math.Max(0, t - 1f);
        scene.Rig.Position = System.Numerics.Vector3.Lerp(from, stand, move * (2 - move)) + ahead;
        scene.Rig.Rotation = System.Numerics.Quaternion.Slerp(turnFrom, turnTo, turn * (2 - turn));
        var view = Handedness.View(camera.Transform);
        var projection = Handedness.Projection(camera, (float)AppWindow.Width / AppWindow.Height);
        BareDraw.Frame(draws, surfaces, view, projection, background);
    }
    for (var i = 0; i < 30; i++) Frame();
    start = clock.Elapsed;
    var fps = Timed(frames, Frame);
    surfaces.Dispose();
    textures.Dispose();
    meshes.Dispose();
    AppWindow.Close();
    return Report("barewalk", fps);
}

// GLB file to meshes and textures on the GPU: our bundle loader, instantiation and upload.
static int OurLoad(string glb, int runs) => TimeLoads("ourload", runs, () =>
{
    var (meshes, textures) = (new GpuMeshes(), new GpuTextures());
    Scene.Current = new Scene();
    var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(glb)) ?? throw new InvalidDataException($"{glb} is no loadable GLB");
    foreach (var template in bundle.LoadAllAssets().Select(a => a.Value).OfType<SceneObject>())
        DemoScene.PlaceLit(template);
    var parts = Scene.Current.FindComponents<MeshFilter>().Sum(f => meshes.Get(f.Mesh!).Length);
    foreach (var texture in bundle.LoadAllAssets().Select(a => a.Value).OfType<Oradel.Engine.Texture2D>()) textures.Get(texture);
    bundle.Unload(false);
    return (parts, () =>
    {
        textures.Dispose();
        meshes.Dispose();
        // As the viewer lets a unit go: what no scene uses is released, so the next load starts on the same heap.
        Scene.Current = new Scene();
        AssetBundle.ReleaseUnusedAssets();
    });
});

// The same file through raylib's own glTF loader, which also uploads meshes and textures.
static int RayLoad(string glb, int runs) => TimeLoads("rayload", runs, () =>
{
    var model = Raylib.LoadModel(glb);
    return (model.MeshCount, () => Raylib.UnloadModel(model));
});

/// <summary>
/// One load when runs is 1, for timing a cold start from outside; otherwise the median of that many
/// after three warm-ups, each after a full collection, as the GLB loading benchmark times its own.
/// </summary>
static int TimeLoads(string mode, int runs, Func<(int Meshes, Action Unload)> load)
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Error);
    Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
    Raylib.InitWindow(AppWindow.PortraitWidth, AppWindow.PortraitHeight, mode);
    var warmUps = runs == 1 ? 0 : 3;
    var (times, meshes) = (new List<double>(), 0);
    using var jit = new JitWatch();
    for (var i = 0; i < warmUps + runs; i++)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        if (i == 0) jit.Start();
        var (heap, faults0, jit0) = (GC.GetTotalMemory(false), MinorFaults(), System.Runtime.JitInfo.GetCompilationTime());
        var (pause0, alloc0, gc0, gc1, gc2) = (GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes(true), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var clock = Stopwatch.StartNew();
        (meshes, var unload) = load();
        var elapsed = clock.Elapsed.TotalMilliseconds;
        if (Environment.GetEnvironmentVariable("ORADEL_BENCH_GC") == "1")
            Console.Error.WriteLine($"load {elapsed:F1} ms on a heap of {heap / 1048576.0:F0} MiB: gc pause {(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:F1} ms, allocated {(GC.GetTotalAllocatedBytes(true) - alloc0) / 1048576.0:F1} MiB, faults {MinorFaults() - faults0}, compiling {(System.Runtime.JitInfo.GetCompilationTime() - jit0).TotalMilliseconds:F1} ms, collections {GC.CollectionCount(0) - gc0}/{GC.CollectionCount(1) - gc1}/{GC.CollectionCount(2) - gc2}");
        unload();
        if (i >= warmUps) times.Add(elapsed);
        if (i == 0) Compiled(jit.Stop());
    }
    times.Sort();
    Console.WriteLine($"{mode} {times[times.Count / 2]:F1} ms, median of {runs} after {warmUps} warm-ups ({meshes} meshes)");
    Raylib.CloseWindow();
    return meshes > 0 ? 0 : 1;
}

static long MinorFaults() => long.Parse(File.ReadAllText("/proc/self/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries)[7]);

// What the first load compiled just in time: their number, and with ORADEL_BENCH_JIT=1 their names.
static void Compiled(IReadOnlyList<string> methods)
{
    Console.Error.WriteLine($"methods compiled just in time during the first load: {methods.Count}");
    if (Environment.GetEnvironmentVariable("ORADEL_BENCH_JIT") == "1")
        foreach (var method in methods) Console.Error.WriteLine("  " + method);
}

static int WriteDemo(string path)
{
    File.WriteAllBytes(path, Oradel.DevServer.Models.DemoModelWriter.WriteDemoUnit("demo"));
    return 0;
}

// A few frames first, so uploads and the first compilations are not in the figure.
static double Measure(int frames, Action frame)
{
    for (var i = 0; i < 30; i++) frame();
    return Timed(frames, frame);
}

static double Timed(int frames, Action frame)
{
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++) frame();
    return frames / clock.Elapsed.TotalSeconds;
}

static int Report(string mode, double fps)
{
    Console.WriteLine($"{mode} fps {fps:F1}");
    return 0;
}

static int Usage()
{
    Console.Error.WriteLine("usage: ours <glb> <frames> | bare <glb> <frames> | walk <glb> <frames> | barewalk <glb> <frames> | ourload <glb> [runs] | rayload <glb> [runs] | demo-glb <path>");
    return 2;
}

/// <summary>One mesh as a plain raylib program draws it: its parts, placement, texture, tint and light map.</summary>
internal sealed record BareDraw(Raylib_cs.Mesh[] Parts, System.Numerics.Matrix4x4 Model, Texture2D Texture, Color Tint, Texture2D? Lightmap, System.Numerics.Vector4 LightmapScaleOffset)
{
    public static List<BareDraw> Of(IEnumerable<MeshRenderer> renderers, GpuMeshes meshes, GpuTextures textures, Surfaces surfaces)
    {
        var lightmaps = LightmapSettings.Lightmaps;
        return renderers.Select(r =>
        {
            var material = r.Materials[0];
            var texture = material.MainTexture is { } main ? textures.Get(main) : surfaces.White;
            var lightmap = r.LightmapIndex >= 0 ? textures.Get(lightmaps[r.LightmapIndex].LightmapColor!) : (Texture2D?)null;
            var tint = new Color((byte)(material.Color.R * 255), (byte)(material.Color.G * 255), (byte)(material.Color.B * 255), (byte)(material.Color.A * 255));
            return new BareDraw(meshes.Get(r.GetComponent<MeshFilter>()!.Mesh!), Handedness.Model(r.Transform), texture, tint, lightmap, r.LightmapScaleOffset);
        }).ToList();
    }

    /// <summary>One frame: the meshes from the camera on the background, nothing else.</summary>
    public static void Frame(List<BareDraw> draws, Surfaces surfaces, System.Numerics.Matrix4x4 view, System.Numerics.Matrix4x4 projection, Color background)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(background);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(Handedness.CullFace3D);
        foreach (var draw in draws)
        {
            var material = draw.Lightmap is { } l ? surfaces.Lit(draw.Texture, draw.Tint, l, draw.LightmapScaleOffset) : surfaces.Base(draw.Texture, draw.Tint);
            foreach (var part in draw.Parts) Raylib.DrawMesh(part, material, draw.Model);
        }
        Rlgl.SetCullFace(Handedness.CullFaceDefault);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }
}
