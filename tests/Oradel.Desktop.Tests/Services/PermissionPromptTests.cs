/*
 * Drives the Android permission calls against the desktop's prompt, from the request through the
 * click to the stored answer. A request puts its questions in a queue of which the prompt shows
 * one; Answer checks the wording on show and clicks, which brings up the next. Answers go to
 * permissions.json in the harness's data folder, and Restart installs the services anew on that
 * folder, so whatever holds after it was read from the file. The tests thus depend on the order of
 * the questions as well as on their text.
 */
using System.Numerics;
using System.Text.Json;
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.Services;

[Collection("Desktop statics")]
public class PermissionPromptTests
{
    /// <summary>
    /// Eight permissions in five groups: location, storage and calendar have two each, camera and
    /// phone one. The order here sets the order of the questions.
    /// </summary>
    private static readonly AndroidPermission[] StartUp =
    [
        AndroidPermission.ACCESS_COARSE_LOCATION, AndroidPermission.ACCESS_FINE_LOCATION, AndroidPermission.CAMERA,
        AndroidPermission.READ_EXTERNAL_STORAGE, AndroidPermission.WRITE_EXTERNAL_STORAGE, AndroidPermission.CALL_PHONE,
        AndroidPermission.READ_CALENDAR, AndroidPermission.WRITE_CALENDAR,
    ];

    /// <summary>
    /// Comparing the question before clicking keeps an answer from going to the wrong group when
    /// the queue's order changes.
    /// </summary>
    private static void Answer(ServicesHarness h, string question, bool allow)
    {
        Assert.Equal(question, h.Overlays.PermissionPrompt.Showing);
        h.Click(allow ? h.Overlays.PermissionPrompt.AllowButton : h.Overlays.PermissionPrompt.DenyButton);
    }

    [Fact]
    public void The_start_up_request_asks_once_per_group_and_the_answers_outlive_the_run()
    {
        using var h = new ServicesHarness();
        Assert.True(AndroidPermissionManager.IsRuntimePermissionDevice());
        AndroidPermissionManager.RequestPermissions(StartUp);
        h.Frame();
        Answer(h, "Allow Oradel to access this device's location?", allow: true);
        Answer(h, "Allow Oradel to use the camera to take pictures and record video?", allow: false);
        Answer(h, "Allow Oradel to access photos, media, and files in this device's storage?", allow: true);
        Answer(h, "Allow Oradel to make and manage phone calls?", allow: false);
        Answer(h, "Allow Oradel to access your calendar?", allow: true);
        Assert.False(h.Overlays.PermissionPrompt.IsShowing);

        // From here on the answers can only come from the file, since the scene and the services
        // are new.
        h.Restart();
        Assert.True(AndroidPermissionManager.CheckSelfPermission(AndroidPermission.ACCESS_FINE_LOCATION));
        Assert.True(AndroidPermissionManager.CheckSelfPermission(AndroidPermission.WRITE_CALENDAR));
        Assert.False(AndroidPermissionManager.CheckSelfPermission(AndroidPermission.CAMERA));
        // A rationale is due only after a refusal: true for the denied camera, false for the
        // granted calendar and false for audio, which was never asked about.
        Assert.True(AndroidPermissionManager.ShouldShowRequestPermissionRationale(AndroidPermission.CAMERA));
        Assert.False(AndroidPermissionManager.ShouldShowRequestPermissionRationale(AndroidPermission.READ_CALENDAR));
        Assert.False(AndroidPermissionManager.CheckSelfPermission(AndroidPermission.RECORD_AUDIO));
        Assert.False(AndroidPermissionManager.ShouldShowRequestPermissionRationale(AndroidPermission.RECORD_AUDIO));

        var saved = JsonSerializer.Deserialize<Dictionary<string, bool>>(File.ReadAllText(Path.Combine(h.DataFolder, "permissions.json")))!;
        // Five answers become eight entries, because each answer is stored for every permission
        // requested in its group.
        Assert.Equal(8, saved.Count);
        Assert.False(saved["android.permission.CALL_PHONE"]);
        Assert.True(saved["android.permission.READ_EXTERNAL_STORAGE"]);

        // Granted groups are skipped, so of the five questions only the two refused ones, camera
        // and phone, come back, in their old order.
        AndroidPermissionManager.RequestPermissions(StartUp);
        Answer(h, "Allow Oradel to use the camera to take pictures and record video?", allow: true);
        Answer(h, "Allow Oradel to make and manage phone calls?", allow: true);
        Assert.False(h.Overlays.PermissionPrompt.IsShowing);
        Assert.True(AndroidPermissionManager.CheckSelfPermission(AndroidPermission.CAMERA));
    }

    [Fact]
    public void A_request_while_a_question_waits_does_not_ask_twice()
    {
        using var h = new ServicesHarness();
        AndroidPermissionManager.RequestPermissions(AndroidPermission.CAMERA);
        // The camera question is already waiting, so this request adds only audio. Audio has no
        // wording of its own here and is asked about by its full Android name.
        AndroidPermissionManager.RequestPermissions(AndroidPermission.CAMERA, AndroidPermission.RECORD_AUDIO);
        Answer(h, "Allow Oradel to use the camera to take pictures and record video?", allow: true);
        Answer(h, "Allow Oradel to use android.permission.RECORD_AUDIO?", allow: true);
        Assert.False(h.Overlays.PermissionPrompt.IsShowing);
    }

    [Fact]
    public void The_prompt_is_drawn_over_the_shell_and_takes_the_presses_meant_for_it()
    {
        using var h = new ServicesHarness();
        var shell = new SceneObject("Canvas", h.Scene);
        shell.AddComponent<Canvas>();
        shell.AddComponent<GraphicRaycaster>();
        var below = new SceneObject("Below", h.Scene);
        below.Transform.SetParent(shell.Transform, false);
        below.AddComponent<Image>();
        var clicks = 0;
        below.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        AndroidPermissionManager.RequestPermissions(AndroidPermission.CAMERA);
        // The point lies over the button below but outside the prompt's own buttons, so the press
        // must be swallowed without answering the question.
        h.ClickAt(new Vector2(10, 790));
        Assert.Equal(0, clicks);
        Assert.True(h.Overlays.PermissionPrompt.IsShowing);
        // The last canvas in draw order is the topmost; canvases without graphics are passed over
        // because they cover nothing.
        Assert.Equal(h.Overlays.PermissionPrompt.GetComponent<Canvas>(), Canvas.InDrawOrder(h.Scene).Last(c => c.Graphics.Count > 0));

        h.Click(h.Overlays.PermissionPrompt.AllowButton);
        // Clicking the same point again proves that it does hit the button, so the earlier count
        // of 0 was the prompt's doing and not a miss.
        h.ClickAt(new Vector2(10, 790));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void An_unreadable_answer_file_is_reported_and_every_permission_asked_again()
    {
        using var h = new ServicesHarness();
        // The harness has already installed its services once, so the broken file takes effect
        // only at the Restart that follows.
        File.WriteAllText(Path.Combine(h.DataFolder, "permissions.json"), "{ not json");
        h.Restart();
        Assert.Contains(h.Errors, e => e.Contains("permissions.json is unreadable"));
        Assert.False(AndroidPermissionManager.CheckSelfPermission(AndroidPermission.CAMERA));

        AndroidPermissionManager.RequestPermissions(AndroidPermission.CAMERA);
        Answer(h, "Allow Oradel to use the camera to take pictures and record video?", allow: true);
        // A second restart shows that the new answer replaced the broken file instead of living in
        // memory only.
        h.Restart();
        Assert.True(AndroidPermissionManager.CheckSelfPermission(AndroidPermission.CAMERA));
    }
}
