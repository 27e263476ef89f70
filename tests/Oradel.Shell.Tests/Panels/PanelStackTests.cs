/*
 * Exercises UIManager's stack of panels by opening, closing and hiding them in a scene without a
 * display and comparing the lifecycle steps they journal. The constructor prepares a scene with a
 * Canvas and a temporary resource folder, in which the web view, update and PDF types map to the
 * templates A, B and C. Journals list steps in call order, so "A.pause" before "B.enter" means
 * that the old top is paused before the new panel enters. The tests also cover broken registries
 * and templates, and one runs against the shipped resources.
 */
using Oradel.Engine;

namespace Oradel.Shell.Tests.Panels;

/// <summary>
/// Shares a collection with the other tests of static shell state, because Scene.Current,
/// ResourceStore.Current and the journal exist once per process.
/// </summary>
[Collection("Shell statics")]
public sealed class PanelStackTests : IDisposable
{
    private readonly string _resources = Directory.CreateTempSubdirectory("oradel-panels-").FullName;
    /// <summary>
    /// Read by the field initializer, before the constructor body installs the temporary store, so
    /// Dispose can put the real one back.
    /// </summary>
    private readonly ResourceStore _realStore = ResourceStore.Current;
    private readonly Scene _scene = new();
    private readonly List<string> _errors = new();

    /// <summary>A panel that notes its lifecycle steps, so the stack's calls can be read back.</summary>
    public sealed class RecordingPanel : BasePanel
    {
        /// <summary>
        /// Static because the panels are built from templates and a test has no instance to hand a
        /// list to; the constructor must therefore clear it for each test.
        /// </summary>
        public static readonly List<string> Journal = new();
        /// <summary>
        /// Filled from the "Label" member of the template's component, which tells the three panels
        /// apart in the journal.
        /// </summary>
        public string Label = "";
        public override void OnEnter() { base.OnEnter(); Journal.Add(Label + ".enter"); }
        public override void OnPause() { base.OnPause(); Journal.Add(Label + ".pause"); }
        public override void OnResume() { base.OnResume(); Journal.Add(Label + ".resume"); }
        public override void OnExit() { base.OnExit(); Journal.Add(Label + ".exit"); }
    }

    public PanelStackTests()
    {
        // The scene has to be current before the Canvas object is created, since the tests look
        // the canvas up in this scene.
        Scene.Current = _scene;
        RecordingPanel.Journal.Clear();
        new SceneObject("Canvas").AddComponent<Canvas>();
        Debug.Logged += OnLog;
        foreach (var label in new[] { "A", "B", "C" })
            Write($"UIPanels/{label}.template.json",
                $$"""{ "name": "{{label}}", "components": [ { "type": "RecordingPanel", "Label": "{{label}}" } ] }""");
        // Comes after the templates are written, because it also installs the store that reads
        // them.
        UseRegistry(("UIWebViewPanel", "A"), ("UIUpdatePanel", "B"), ("UIShowPDFPanel", "C"));
    }

    /// <summary>
    /// Detaches from the static log event and restores the real store before the folder behind the
    /// temporary one is deleted.
    /// </summary>
    public void Dispose()
    {
        Debug.Logged -= OnLog;
        ResourceStore.Current = _realStore;
        Directory.Delete(_resources, recursive: true);
    }

    private void OnLog(string message, LogLevel level)
    {
        if (level == LogLevel.Error) _errors.Add(message);
    }

    private void Write(string path, string text)
    {
        var file = Path.Combine(_resources, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Writes the rows over any earlier registry and installs a new store on the same folder. A
    /// test that wants other rows calls this before it first reads Manager, because that read loads
    /// the registry.
    /// </summary>
    private void UseRegistry(params (string Type, string Path)[] rows)
    {
        var list = string.Join(",", rows.Select(r => $$"""{ "panelTypeString": "{{r.Type}}", "path": "{{r.Path}}" }"""));
        Write("UIPanels/UIPanelType.json", $$"""{ "infoList": [ {{list}} ] }""");
        ResourceStore.Current = new ResourceStore(_resources);
    }

    private static UIManager Manager => UIManager.Instance;

    /// <summary>
    /// Open reads as (true, true), paused as (true, false) and exited as (false, false). GetPanel
    /// builds a panel that does not exist yet, so asking for the state of an unused type creates
    /// it.
    /// </summary>
    private static (bool Active, bool Interactable) State(UIPanelType type)
    {
        var panel = Manager.GetPanel(type)!;
        return (panel.SceneObject.ActiveSelf, panel.canvasGroup.Interactable);
    }

    [Fact]
    public void Pushing_onto_an_empty_stack_just_opens_the_panel_under_the_canvas()
    {
        // The second argument decides what happens to the open panels: false exits them all, true
        // exits only the top, and leaving it out keeps the top open but paused.
        Manager.PushPanel(UIPanelType.UIWebViewPanel, false);
        Assert.Equal(new[] { "A.enter" }, RecordingPanel.Journal);
        Assert.Equal((true, true), State(UIPanelType.UIWebViewPanel));
        var panel = Manager.GetPanel(UIPanelType.UIWebViewPanel)!;
        Assert.Equal("Canvas", panel.Transform.Parent!.Name);
        // The panel's own name is its type name with a suffix, unlike its scene object, which is
        // called "A(Clone)".
        Assert.Equal("RecordingPanel>>", panel.name);
        Assert.Same(panel, Manager.OpenPanels.Single());
    }

    [Fact]
    public void Pushing_the_only_open_panel_again_exits_and_reenters_it()
    {
        Manager.PushPanel(UIPanelType.UIWebViewPanel, false);
        var first = Manager.GetPanel(UIPanelType.UIWebViewPanel);
        Manager.PushPanel(UIPanelType.UIWebViewPanel, false);
        // The open panel is exited like any other before the push, then entered again; the pool
        // returns the same instance.
        Assert.Equal(new[] { "A.enter", "A.exit", "A.enter" }, RecordingPanel.Journal);
        Assert.Same(first, Manager.GetPanel(UIPanelType.UIWebViewPanel));
        Assert.Equal((true, true), State(UIPanelType.UIWebViewPanel));
    }

    [Fact]
    public void Back_with_one_panel_open_changes_nothing_and_with_two_resumes_the_lower()
    {
        Manager.PushPanel(UIPanelType.UIWebViewPanel);
        // The last open panel cannot be closed this way: the call returns false and adds no step
        // to the journal.
        Assert.False(Manager.BackToLastPanel());
        Assert.Equal((true, true), State(UIPanelType.UIWebViewPanel));

        Manager.PushPanel(UIPanelType.UIUpdatePanel);
        Assert.Equal((true, false), State(UIPanelType.UIWebViewPanel));
        Assert.True(Manager.BackToLastPanel());
        Assert.Equal(new[] { "A.enter", "A.pause", "B.enter", "B.exit", "A.resume" }, RecordingPanel.Journal);
        Assert.Equal((false, false), State(UIPanelType.UIUpdatePanel));
        Assert.Equal((true, true), State(UIPanelType.UIWebViewPanel));
    }

    [Fact]
    public void Popping_only_the_top_leaves_the_lower_panel_paused_beneath_the_new_one()
    {
        Manager.PushPanel(UIPanelType.UIWebViewPanel);
        Manager.PushPanel(UIPanelType.UIUpdatePanel);
        Manager.PushPanel(UIPanelType.UIShowPDFPanel, true);
        // The lower panel was paused already; the push pauses it again as the new top.
        Assert.Equal(new[] { "A.enter", "A.pause", "B.enter", "B.exit", "A.pause", "C.enter" }, RecordingPanel.Journal);
        Assert.Equal((true, false), State(UIPanelType.UIWebViewPanel));
        Assert.Equal((false, false), State(UIPanelType.UIUpdatePanel));
        Assert.Equal((true, true), State(UIPanelType.UIShowPDFPanel));
        var canvas = _scene.Find("Canvas")!.Transform;
        Assert.Equal("C(Clone)", canvas.GetChild(canvas.ChildCount - 1).Name);
    }

    [Fact]
    public void Closing_all_panels_exits_them_from_the_top_down()
    {
        Manager.PushPanel(UIPanelType.UIWebViewPanel);
        Manager.PushPanel(UIPanelType.UIUpdatePanel);
        Manager.PushPanel(UIPanelType.UIShowPDFPanel, false);
        // B leaves first as the top, then A goes straight from paused to exited, with no resume in
        // between.
        Assert.Equal(new[] { "A.enter", "A.pause", "B.enter", "B.exit", "A.exit", "C.enter" }, RecordingPanel.Journal);
        Assert.Single(Manager.OpenPanels);
    }

    [Fact]
    public void Hiding_a_panel_never_used_creates_and_exits_it_without_touching_the_stack()
    {
        Manager.PushPanel(UIPanelType.UIWebViewPanel);
        Manager.HidePanel(UIPanelType.UIUpdatePanel);
        // B has an exit without an enter, because hiding fetches the panel from the pool, building
        // it if needed, and exits it. A is not paused, as the stack is not involved.
        Assert.Equal(new[] { "A.enter", "B.exit" }, RecordingPanel.Journal);
        Assert.Equal("A(Clone)", Manager.OpenPanels.Single().Name);
        Assert.Equal((false, false), State(UIPanelType.UIUpdatePanel));
    }

    /// <summary>
    /// The pool must not hand out a panel whose scene object is gone, so a destroyed entry counts
    /// as missing.
    /// </summary>
    [Fact]
    public void A_pooled_panel_whose_object_was_destroyed_is_rebuilt_from_its_template()
    {
        var first = Manager.GetPanel(UIPanelType.UIWebViewPanel)!;
        first.SceneObject.Destroy();
        FrameLoop.RunFrame(_scene, 0.02f, InputSample.None);
        var second = Manager.GetPanel(UIPanelType.UIWebViewPanel)!;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void After_forgetting_the_registry_pooled_panels_still_open_and_others_cannot_be_made()
    {
        Manager.PushPanel(UIPanelType.UIWebViewPanel);
        // Clears the stack and the registry but not the pool. The web view panel can open again
        // without its row, while the update panel was never built and needs one.
        Manager.RefreshDataOnSwitchScene();
        Assert.Empty(Manager.OpenPanels);
        Manager.PushPanel(UIPanelType.UIWebViewPanel);
        Assert.Throws<InvalidOperationException>(() => Manager.PushPanel(UIPanelType.UIUpdatePanel));
    }

    [Fact]
    public void A_type_without_a_row_or_template_fails_the_push_after_pausing_the_top()
    {
        Manager.PushPanel(UIPanelType.UIWebViewPanel);
        Assert.Throws<InvalidOperationException>(() => Manager.PushPanel(UIPanelType.UIModelViewPanel));
        // The top is paused before the new panel is looked up, so after the failure A is still the
        // only open panel but stays paused.
        Assert.Equal(new[] { "A.enter", "A.pause" }, RecordingPanel.Journal);
        Assert.Single(Manager.OpenPanels);
    }

    /// <summary>
    /// Type names must match exactly: a different case is refused, and so is "0", although .NET's
    /// enum parsing would accept a number. A repeated type and cut-off JSON fail as well.
    /// </summary>
    [Theory]
    [InlineData("""{ "infoList": [ { "panelTypeString": "uiWebViewPanel", "path": "A" } ] }""", "is not a panel type")]
    [InlineData("""{ "infoList": [ { "panelTypeString": "0", "path": "A" } ] }""", "is not a panel type")]
    [InlineData("""{ "infoList": [ { "panelTypeString": "UIWebViewPanel", "path": "A" }, { "panelTypeString": "UIWebViewPanel", "path": "B" } ] }""", "twice")]
    [InlineData("""{ "infoList": [ """, "UIManager")]
    public void A_broken_registry_stops_the_manager_with_the_failure(string registry, string message)
    {
        Write("UIPanels/UIPanelType.json", registry);
        ResourceStore.Current = new ResourceStore(_resources);
        // Reading the property is what loads the registry; the failure shows up in the error log,
        // not as an exception here.
        _ = Manager;
        Assert.Contains(_errors, e => e.Contains(message));
    }

    [Fact]
    public void A_template_without_a_panel_yields_none_and_leaves_no_copy_under_the_canvas()
    {
        Write("UIPanels/Plain.template.json", """{ "name": "Plain", "components": [ { "type": "Canvas" } ] }""");
        UseRegistry(("UIWebViewPanel", "Plain"));
        var canvas = _scene.Find("Canvas")!.Transform;

        // Three calls give three errors, so a failed build is tried afresh each time, and each
        // attempt has to remove its own copy from the canvas.
        for (var i = 0; i < 3; i++) Assert.Null(Manager.GetPanel(UIPanelType.UIWebViewPanel));
        FrameLoop.RunFrame(_scene, 0.02f, InputSample.None);

        Assert.Equal(0, canvas.ChildCount);
        Assert.Equal(3, _errors.Count(e => e.Contains("UIPanels/Plain for UIWebViewPanel has no BasePanel")));
    }

    [Fact]
    public void The_shipped_registry_builds_all_five_panels_from_their_templates()
    {
        ResourceStore.Current = _realStore;
        // Goes through the whole enum, so a new panel type also needs a shipped row and a template
        // with a RectTransform and a panel class of the same name.
        foreach (var type in Enum.GetValues<UIPanelType>())
        {
            var panel = Manager.GetPanel(type);
            Assert.NotNull(panel);
            Assert.Equal(type.ToString(), panel!.GetType().Name);
            Assert.NotNull(panel.SceneObject.GetComponent<RectTransform>());
        }
    }
}
