using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// The system's permission dialog, drawn in the window over everything but toasts: one question per
/// permission group that names it in words (location, camera, storage, phone, calendar), answered with
/// Allow or Deny for every permission of the group. Questions wait in turn; the dialog fits its question.
/// </summary>
public sealed class PermissionPrompt : OverlayTarget
{
    private readonly List<Question> _questions = new();
    private SceneObject _root = null!;
    // Room in the dialog besides the question: its margin above, the button row below.
    private const float Room = 24 + 72;
    private Text _message = null!;
    private MessageFit _fit = null!;

    internal Button AllowButton { get; private set; } = null!;
    internal Button DenyButton { get; private set; } = null!;

    public override InputLayer Layer => InputLayer.Dialogs;

    public override bool IsShowing => _root.ActiveSelf;

    /// <summary>The back key denies, as the system's dialog does.</summary>
    protected override bool DismissByBack()
    {
        AnswerFirst(false);
        return true;
    }

    /// <summary>The question on screen, or null.</summary>
    public string? Showing => IsShowing ? _message.Content : null;

    /// <summary>Queues questions for the permissions not already waiting; the answer reaches <paramref name="answered"/> per permission.</summary>
    public void Ask(IEnumerable<string> permissions, Action<string, bool> answered)
    {
        // A permission that already waits is dropped here, so its answer goes to the callback of
        // the earlier request.
        var waiting = _questions.SelectMany(q => q.Permissions).ToHashSet();
        // Grouping is by the described text: coarse location, fine location and camera make two
        // questions, and Allow on the first reports both location permissions.
        foreach (var group in permissions.Where(p => !waiting.Contains(p)).GroupBy(Describe))
            _questions.Add(new Question("Allow Oradel to " + group.Key + "?", group.ToList(), answered));
        ShowFirst();
    }

    protected override void Awake()
    {
        OverlayUi.AddCanvas(SceneObject, OverlayUi.PermissionPromptOrder, takesPointer: true);
        _root = OverlayUi.ScrimLayer(Transform, "Prompt");
        var dialog = OverlayUi.Child(_root.Transform, "Dialog", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(24, -60), new Vector2(-24, 60));
        OverlayUi.Box(dialog, OverlayUi.Sheet, raycastTarget: true);
        _message = OverlayUi.Label(OverlayUi.Child(dialog.Transform, "Message", Vector2.Zero, Vector2.One, new Vector2(20, 72), new Vector2(-20, -24)),
            "", 18, TextAnchor.UpperLeft, OverlayUi.Ink);
        _fit = new MessageFit(dialog.GetComponent<RectTransform>()!, _message);
        DenyButton = OverlayUi.ActionButton(dialog, "Deny", -232, -124, "Deny", OverlayUi.Sheet, OverlayUi.Accent, () => AnswerFirst(false));
        AllowButton = OverlayUi.ActionButton(dialog, "Allow", -116, -16, "Allow", OverlayUi.Accent, Color.White, () => AnswerFirst(true));
        _root.SetActive(false);
    }

    /// <summary>
    /// Without a waiting question this does nothing, so a stray back key is harmless.
    /// </summary>
    private void AnswerFirst(bool granted)
    {
        if (_questions.Count == 0) return;
        var question = _questions[0];
        // Removed before the callbacks run, so a callback that asks for the same permission again
        // queues a new question instead of finding it still waiting.
        _questions.RemoveAt(0);
        foreach (var permission in question.Permissions) question.Answered(permission, granted);
        ShowFirst();
    }

    private void ShowFirst()
    {
        _root.SetActive(_questions.Count > 0);
        if (_questions.Count == 0) return;
        _message.Content = _questions[0].Text;
        _fit.Apply(Room);
    }

    protected override void Update()
    {
        if (IsShowing) _fit.Apply(Room);
    }

    private static string Describe(string permission) => permission switch
    {
        "android.permission.ACCESS_COARSE_LOCATION" or "android.permission.ACCESS_FINE_LOCATION" => "access this device's location",
        "android.permission.CAMERA" => "use the camera to take pictures and record video",
        "android.permission.READ_EXTERNAL_STORAGE" or "android.permission.WRITE_EXTERNAL_STORAGE" => "access photos, media, and files in this device's storage",
        "android.permission.CALL_PHONE" => "make and manage phone calls",
        "android.permission.READ_CALENDAR" or "android.permission.WRITE_CALENDAR" => "access your calendar",
        _ => "use " + permission,
    };

    private sealed record Question(string Text, IReadOnlyList<string> Permissions, Action<string, bool> Answered);
}
