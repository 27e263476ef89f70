/*
 * Gives tests a scene whose time moves only when they ask. Making a TestScene replaces
 * Scene.Current, so it must come before the objects that should live in it, and tests using it
 * can't run side by side. Frame then drives one pass of the frame loop, and Recorder shows which
 * steps that pass delivered.
 */
using System.Numerics;

namespace Oradel.Engine.Tests.Core;

/// <summary>A fresh current scene stepped by hand.</summary>
internal sealed class TestScene
{
    public TestScene()
    {
        Scene = new Scene();
        Scene.Current = Scene;
    }

    public Scene Scene { get; }

    /// <summary>
    /// The seconds are real time; the scene's clock applies TimeScale to get game time.
    /// </summary>
    public void Frame(float seconds = 0.02f, InputSample? input = null) => FrameLoop.RunFrame(Scene, seconds, input ?? InputSample.None);

    public void Frames(int count, float seconds = 0.02f)
    {
        for (var i = 0; i < count; i++) Frame(seconds);
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Writes every engine step it receives into a shared journal.</summary>
public sealed class Recorder : Component
{
    public List<string> Journal = new();
    /// <summary>
    /// Put in front of each entry, which tells recorders apart when they write to one list.
    /// </summary>
    public string Tag = "";

    private void Note(string step) => Journal.Add(Tag + step);
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
