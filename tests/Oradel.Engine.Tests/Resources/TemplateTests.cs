/*
 * Checks how a resource store turns files below a root folder into templates and text. Each test
 * writes its files into its own temporary folder, opens a store on it and loads by path without
 * the file ending. A template is first built asleep, with its component fields filled from JSON,
 * and instantiating it yields a live copy whose references point into the copy. Malformed
 * templates must fail with a message that names the fault, while paths that are missing or lead
 * outside the root give null.
 */
using System.Numerics;
using Oradel.Engine.Tests.Core;

namespace Oradel.Engine.Tests.Resources;

[Collection("Engine statics")]
public sealed class TemplateTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("oradel-res-").FullName;

    /// <summary>
    /// xUnit calls this after each test, so the folder lives as long as one test instance.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    public enum Mode { Off, On }

    /// <summary>
    /// Holds one field for each kind of value the JSON must be converted to: plain values, an enum,
    /// a vector, a colour, references to objects, transforms and components, a list and an array.
    /// </summary>
    public sealed class PanelPart : Component
    {
        public string Title = "";
        public float Speed;
        public int Count;
        public bool Flag;
        public Mode Mode;
        public Vector3 Offset;
        public Color Tint;
        public SceneObject? Close;
        public Transform? Body;
        public Recorder? Journal;
        public List<SceneObject> Items = new();
        public int[] Numbers = [];
        public bool Woken;
        /// <summary>
        /// Records the wake-up, which lets the test tell the sleeping template from its live copy.
        /// </summary>
        protected internal override void Awake() => Woken = true;
    }

    private void Write(string path, string text)
    {
        var file = Path.Combine(_root, path);
        // The path may name subfolders, and WriteAllText does not create them.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    private const string PanelJson = """
        {
          "name": "UIWebViewPanel", "layer": 5, "position": [1, 2, 3], "rotation": [0, 90, 0],
          "components": [ { "type": "PanelPart", "Title": "It's \"here\"", "Speed": 2.5, "Count": 3, "Flag": true,
                            "Mode": "On", "Offset": [1, 0, -1], "Tint": "#FF000080",
                            "Close": "@Top/Close", "Body": "@Body", "Journal": "@Body", "Items": ["@Body", "@"], "Numbers": [4, 5] } ],
          "children": [
            { "name": "Top", "children": [ { "name": "Close", "active": false } ] },
            { "name": "Body", "components": [ { "type": "Recorder" } ] }
          ]
        }
        """;

    [Fact]
    public void A_template_is_built_with_fields_and_references_and_wakes_only_when_copied_in()
    {
        var scene = new TestScene();
        Write("UIPanels/UIWebViewPanel.template.json", PanelJson);
        var store = new ResourceStore(_root);

        var template = store.Load<Template>("UIPanels/UIWebViewPanel")!;
        // Loading again without a type gives the same instance, so the store keeps what it has
        // built.
        Assert.Same(template, store.Load("UIPanels/UIWebViewPanel"));
        var part = template.Root.GetComponent<PanelPart>()!;
        Assert.False(part.Woken);
        Assert.Equal(("It's \"here\"", 2.5f, 3, true, Mode.On), (part.Title, part.Speed, part.Count, part.Flag, part.Mode));
        Assert.Equal(new Vector3(1, 0, -1), part.Offset);
        // The last hex pair is alpha: 80 is 128, and 128 / 255 is about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), part.Tint);
        Assert.Equal(new[] { 4, 5 }, part.Numbers);

        var canvas = new SceneObject("Canvas");
        var live = template.Instantiate(canvas.Transform);
        var copy = live.GetComponent<PanelPart>()!;
        Assert.True(copy.Woken);
        Assert.Equal("UIWebViewPanel(Clone)", live.Name);
        Assert.Equal(5, live.Layer);
        TestScene.Near(new Vector3(1, 2, 3), live.Transform.LocalPosition);
        Assert.Equal(90, live.Transform.LocalEulerAngles.Y, 2);
        // The reference must lead to the child of the copy. Had it been carried over unchanged, it
        // would still point into the template.
        Assert.Same(live.Transform.Find("Top/Close")!.SceneObject, copy.Close);
        Assert.False(copy.Close!.ActiveSelf);
        Assert.Same(live.Transform.Find("Body"), copy.Body);
        Assert.Same(copy.Body!.SceneObject.GetComponent<Recorder>(), copy.Journal);
        // "@" in the list has become the copy's own root, in the same order as in the JSON.
        Assert.Equal(new[] { copy.Body.SceneObject, live }, copy.Items);
        Assert.Same(live, scene.Scene.Find("Canvas/UIWebViewPanel(Clone)"));
    }

    /// <summary>
    /// In the last row the path resolves, to the root, but that object lacks the component which
    /// the field's type asks for.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "x", "components": [ { "type": "NoSuchComponent" } ] }""", "no component type")]
    [InlineData("""{ "name": "x", "components": [ { "type": "PanelPart", "Nope": 1 } ] }""", "no public field Nope")]
    [InlineData("""{ "name": "x", "components": [ { "type": "PanelPart", "Close": "@Missing" } ] }""", "no object at @Missing")]
    [InlineData("""{ "name": "x", "components": [ { "type": "PanelPart", "Journal": "@" } ] }""", "has no Recorder")]
    public void A_broken_template_names_what_is_wrong(string json, string message)
    {
        new TestScene();
        Write("Bad.template.json", json);
        var error = Assert.Throws<FormatException>(() => new ResourceStore(_root).Load("Bad"));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Text_resources_are_read_and_missing_or_outside_paths_give_nothing()
    {
        Write("UIPanels/UIPanelType.json", """{ "infoList": [] }""");
        Write("../outside.txt", "secret");
        var store = new ResourceStore(_root);
        Assert.Equal("""{ "infoList": [] }""", store.Load<TextAsset>("UIPanels/UIPanelType")!.Text);
        Assert.Null(store.Load("UIPanels/Missing"));
        // Climbing out with ".." and, below, an absolute path both end in null rather than an
        // exception.
        Assert.Null(store.Load("../outside"));
        Assert.Null(store.Load("/etc/hostname"));
    }
}
