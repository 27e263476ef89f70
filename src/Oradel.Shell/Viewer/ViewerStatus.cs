using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// What a viewer panel says while it has no model to show: the loading box with the download's
/// percentage, or a turning arc while nothing tells how far it is (the server has not answered, or
/// sends no length); and, when the model cannot be shown, a notice of what happened, which stays until
/// the user tries again or leaves.
/// </summary>
public sealed class ViewerStatus : Component
{
    public const string NoAnswer = "The server did not answer with this unit's model information.";
    public const string Unreadable = "The server's answer about this unit's model could not be read.";
    public const string NoModel = "This unit has no 3D model.";
    public const string Incomplete = "This unit's model information is incomplete, so its model cannot be shown.";
    public const string Refused = "The model's address was refused as unsafe.";
    public const string DownloadFailed = "The 3D model could not be downloaded.";
    public const string NotAModel = "The downloaded file is not a 3D model the viewer can show.";

    /// <summary>Turns of the arc per second, and the share of the ring it covers.</summary>
    public const float SpinTurnsPerSecond = 1f;
    public const float SpinArc = 0.25f;
    public const string SpinLabel = "Loading";

    /// <summary>A line under every notice that says how to try again; set by the panel's template.</summary>
    public string RetryHint = "";

    private SceneObject _loading = null!, _notice = null!;
    private Image? _ring;
    private Text _number = null!, _noticeText = null!;
    private bool _spinning;

    public bool Spinning => _spinning && _loading.ActiveSelf;

    public string? Notice => _notice.ActiveSelf ? _noticeText.Content : null;

    protected override void Awake()
    {
        _loading = Child("loading");
        _ring = Child("progress").GetComponent<Image>();
        _number = Child("number").GetComponent<Text>() ?? throw new InvalidOperationException("the viewer's \"number\" has no Text");
        _notice = Child("notice");
        _noticeText = _notice.Transform.SelfAndDescendants().Select(t => t.SceneObject.GetComponent<Text>()).FirstOrDefault(t => t is not null)
            ?? throw new InvalidOperationException("the viewer's \"notice\" has no Text");
    }

    private SceneObject Child(string name) =>
        Transform.SelfAndDescendants().FirstOrDefault(t => t.Name == name)?.SceneObject
        ?? throw new InvalidOperationException($"the viewer's template has no \"{name}\"");

    protected override void Update()
    {
        if (!Spinning || _ring is null) return;
        _ring.FillStartDegrees = (float)(Scene.Clock.RealtimeSinceStartupAsDouble * SpinTurnsPerSecond % 1 * 360);
    }

    /// <summary>The arc turns: a request is under way and nothing tells how long it takes.</summary>
    public void Waiting()
    {
        _notice.SetActive(false);
        _loading.SetActive(true);
        Spin(true);
    }

    /// <summary>
    /// Shows the box at <paramref name="percent"/> with the panel's <paramref name="label"/>; at 0 no byte of
    /// known length has come yet, so the arc turns instead of standing at "0%".
    /// </summary>
    public void Progress(float percent, string label)
    {
        _notice.SetActive(false);
        _loading.SetActive(true);
        Spin(percent <= 0);
        if (_spinning) return;
        if (_ring is not null) _ring.FillAmount = percent / 100f;
        _number.Content = label;
    }

    /// <summary>The download is in place; a bundle without one model in it is said to be no model.</summary>
    public void Loaded(IEnumerable<SceneObject?> templates)
    {
        if (templates.Any(t => t is not null)) _loading.SetActive(false);
        else Fail(NotAModel);
    }

    /// <summary>The model cannot be shown: says <paramref name="what"/> happened, with the retry hint.</summary>
    public void Fail(string what)
    {
        if (what == NoModel) Debug.Log("viewer: " + what);
        else Debug.LogError("viewer: " + what);
        _loading.SetActive(false);
        _noticeText.Content = RetryHint.Length == 0 || what == NoModel ? what : what + "\n" + RetryHint;
        _notice.SetActive(true);
    }

    public void Clear()
    {
        _loading.SetActive(false);
        _notice.SetActive(false);
    }

    /// <summary>The notice for a model info that failed while it was read: an address refused as unsafe, or a part missing or wrong.</summary>
    public static string ReplyProblem(Exception e) => e is ArgumentException ? Refused : Incomplete;

    /// <summary>The notice for a failure the download routine reports.</summary>
    public static string DownloadProblem(string message) => message == ServerManager.BundleErrorText ? NotAModel : DownloadFailed;

    private void Spin(bool on)
    {
        _spinning = on;
        if (_ring is null) return;
        if (on)
        {
            _ring.FillAmount = SpinArc;
            _number.Content = SpinLabel;
        }
        else _ring.FillStartDegrees = 0;
    }
}
