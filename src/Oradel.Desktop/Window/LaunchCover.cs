using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop;

/// <summary>
/// The launch screen inside the shell's scene: above the shell's panels, below the window's overlays (status
/// bar, permission prompt, dialogs, toasts), and only while the web view panel waits for its first page. A
/// panel pushed instead (the update panel) is seen as soon as it opens, and neither a press on the splash nor
/// the back key reaches the page still loading below it.
/// </summary>
public sealed class LaunchCover : OverlayTarget
{
    public const string CheckingCaption = "Checking for new content…";
    public const string OpeningCaption = "Opening the pages…";

    private SceneObject _cover = null!;

    private Func<bool> PageShown { get; set; } = () => false;

    /// <summary>The canvas the splash is drawn after, while it is up.</summary>
    public Canvas Canvas { get; private set; } = null!;

    public override InputLayer Layer => InputLayer.Cover;

    public override bool IsShowing => _cover.ActiveSelf;

    // The page has not been seen yet: it has nothing to go back from.
    protected override bool DismissByBack() => true;

    /// <summary>Puts the splash in the scene, drawn by <paramref name="launch"/> when the renderer reaches its canvas.</summary>
    public static LaunchCover Install(Scene scene, LaunchScreen launch, Renderer renderer, Func<bool> pageShown)
    {
        var cover = new SceneObject("LaunchScreen", scene).AddComponent<LaunchCover>();
        cover.PageShown = pageShown;
        renderer.CanvasDrawn += canvas =>
        {
            if (canvas != cover.Canvas) return;
            var (caption, detail) = cover.Says();
            launch.Draw(caption, detail);
        };
        return cover;
    }

    /// <summary>What the splash says now: the line, and a smaller one under it or null.</summary>
    public (string Caption, string? Detail) Says()
    {
        var panels = UIManager.Instance.OpenPanels;
        if (panels.Count == 0) return (CheckingCaption, null);
        if (panels[0] is UIWebViewPanel { Trial: { } trial })
            return ($"Starting version {trial.Version} of the pages…", $"This can take up to {Math.Ceiling(trial.SecondsLeft):0} s more.");
        return (OpeningCaption, null);
    }

    protected override void Awake()
    {
        // A child of its own: the decision runs on this object, which stays active while the splash comes and goes.
        _cover = new SceneObject("Splash", Scene);
        _cover.Transform.SetParent(Transform, false);
        Canvas = OverlayUi.AddCanvas(_cover, OverlayUi.LaunchScreenOrder, takesPointer: true);
        OverlayUi.Box(OverlayUi.Fill(_cover.Transform, "Shield"), Color.Clear, raycastTarget: true);
    }

    protected override void Update() => _cover.SetActive(IsDue());

    private bool IsDue()
    {
        if (PageShown()) return false;
        var panels = UIManager.Instance.OpenPanels;
        return panels.Count == 0 || panels[0] is UIWebViewPanel;
    }
}
