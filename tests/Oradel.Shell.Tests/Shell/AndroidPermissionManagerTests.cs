/*
 * Checks the permission calls from C# to the Android plug-in over the managed bridge.
 * ControllerScene installs a bridge with an in-memory permission plug-in that records requests and
 * holds the answers a test gives it. Where a plug-in has to misbehave, the test builds a second
 * bridge around a small class of its own and sets it as Platform.Android after the scene is made.
 * The handle counts check that Java handles are released, also when a call fails.
 */
using Oradel.Engine;

namespace Oradel.Shell.Tests.Shell;

/// <summary>
/// Test classes in one collection do not run in parallel, which these need because the platform
/// services they replace are static.
/// </summary>
[Collection("Shell statics")]
public class AndroidPermissionManagerTests
{
    [Fact]
    public void The_start_up_permissions_reach_the_plugin_as_one_comma_separated_text()
    {
        using var s = new ControllerScene();
        AndroidPermissionManager.RequestPermissions(
            AndroidPermission.ACCESS_COARSE_LOCATION, AndroidPermission.ACCESS_FINE_LOCATION, AndroidPermission.CAMERA,
            AndroidPermission.READ_EXTERNAL_STORAGE, AndroidPermission.WRITE_EXTERNAL_STORAGE, AndroidPermission.CALL_PHONE,
            AndroidPermission.READ_CALENDAR, AndroidPermission.WRITE_CALENDAR);
        // One entry in the list means one plug-in call; the names are joined by a comma without a
        // space.
        Assert.Equal(
            ["android.permission.ACCESS_COARSE_LOCATION,android.permission.ACCESS_FINE_LOCATION,android.permission.CAMERA,"
             + "android.permission.READ_EXTERNAL_STORAGE,android.permission.WRITE_EXTERNAL_STORAGE,android.permission.CALL_PHONE,"
             + "android.permission.READ_CALENDAR,android.permission.WRITE_CALENDAR"],
            s.Permissions.Requests);
        Assert.Equal(0, s.Bridge.OpenHandleCount);
    }

    [Fact]
    public void One_permission_is_sent_alone()
    {
        using var s = new ControllerScene();
        // This value has its own prefix, so the test also shows that the stored text is sent and
        // not one built from the field name.
        AndroidPermissionManager.RequestPermissions([AndroidPermission.SET_ALARM]);
        Assert.Equal(["com.android.alarm.permission.SET_ALARM"], s.Permissions.Requests);
    }

    [Fact]
    public void A_device_without_runtime_permissions_is_sent_no_request()
    {
        using var s = new ControllerScene();
        // Such a device is asked whether it has runtime permissions and then gets no request at
        // all.
        s.Permissions.RuntimePermissions = false;
        Assert.False(AndroidPermissionManager.IsRuntimePermissionDevice());
        AndroidPermissionManager.RequestPermissions(AndroidPermission.CAMERA);
        Assert.Empty(s.Permissions.Requests);
    }

    /// <summary>
    /// The false case matters most: a device without runtime permissions would otherwise skip the
    /// request silently, so the argument has to be checked before the device is asked.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_request_fails_whatever_the_device(bool runtime)
    {
        using var s = new ControllerScene();
        s.Permissions.RuntimePermissions = runtime;
        Assert.Throws<ArgumentException>(() => AndroidPermissionManager.RequestPermissions([]));
        Assert.Empty(s.Permissions.Requests);
    }

    [Fact]
    public void A_permission_is_granted_only_for_the_plugin_result_0_and_a_refusal_asks_for_a_rationale()
    {
        using var s = new ControllerScene();
        // Nothing has been answered yet, so the permission is not granted, but no rationale is due
        // either; that needs an earlier refusal.
        Assert.False(AndroidPermissionManager.CheckSelfPermission(AndroidPermission.CAMERA));
        Assert.False(AndroidPermissionManager.ShouldShowRequestPermissionRationale(AndroidPermission.CAMERA));

        s.Permissions.Answer("android.permission.CAMERA", granted: true);
        s.Permissions.Answer("android.permission.CALL_PHONE", granted: false);
        Assert.True(AndroidPermissionManager.CheckSelfPermission(AndroidPermission.CAMERA));
        Assert.False(AndroidPermissionManager.CheckSelfPermission(AndroidPermission.CALL_PHONE));
        Assert.True(AndroidPermissionManager.ShouldShowRequestPermissionRationale(AndroidPermission.CALL_PHONE));
        Assert.Equal(0, s.Bridge.OpenHandleCount);
    }

    /// <summary>A permission class whose check answers a result other than granted or denied.</summary>
    private sealed class OddPlugin : IJavaClass
    {
        /// <summary>
        /// The bridge finds a class by this name, so it must be the one the manager asks for.
        /// </summary>
        public string JavaClassName => "com.oradel.androidpermission.AndroidPermission";

        /// <summary>
        /// Neither 0 nor a negative number, so a check written as "not negative" would wrongly pass
        /// as granted.
        /// </summary>
        public int checkSelfPermission(string permission) => 1;

        /// <summary>
        /// The bridge wraps this exception in an AndroidJavaException that keeps the text "broken".
        /// </summary>
        public bool isRuntimePermissionDevice() => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void Any_result_but_0_is_not_granted_and_a_failing_call_still_releases_its_handle()
    {
        using var s = new ControllerScene();
        var bridge = new ManagedAndroidBridge(new AndroidActivity(), new OddPlugin());
        // Replaces the scene's bridge, so the handles must be counted on this one and not on
        // s.Bridge.
        Platform.Android = bridge;
        Assert.False(AndroidPermissionManager.CheckSelfPermission(AndroidPermission.CAMERA));
        var failure = Assert.Throws<AndroidJavaException>(() => AndroidPermissionManager.IsRuntimePermissionDevice());
        Assert.Contains("broken", failure.Message);
        // OddPlugin has no method for the rationale question, so this call fails too, by another
        // route than the thrown exception.
        Assert.Throws<AndroidJavaException>(() => AndroidPermissionManager.ShouldShowRequestPermissionRationale(AndroidPermission.CAMERA));
        Assert.Equal(0, bridge.OpenHandleCount);
    }

    /// <summary>A permission class that answers the device question with a number instead of a boolean.</summary>
    private sealed class MistypedPlugin : IJavaClass
    {
        public string JavaClassName => "com.oradel.androidpermission.AndroidPermission";

        /// <summary>
        /// The number 1 could pass for true, which is what the test rules out.
        /// </summary>
        public int isRuntimePermissionDevice() => 1;
    }

    [Fact]
    public void A_result_of_the_wrong_type_fails_instead_of_being_converted()
    {
        using var s = new ControllerScene();
        Platform.Android = new ManagedAndroidBridge(new AndroidActivity(), new MistypedPlugin());
        // The request fails because it asks the device question first, and the bridge checks the
        // type of the result it gets back.
        var failure = Assert.Throws<AndroidJavaException>(() => AndroidPermissionManager.RequestPermissions(AndroidPermission.CAMERA));
        Assert.Contains("returned Int32, not Boolean", failure.Message);
    }

    [Fact]
    public void The_example_script_asks_for_six_permissions_before_its_first_frame()
    {
        using var s = new ControllerScene();
        new SceneObject("Permissions", s.Scene).AddComponent<AndroidPermissionExampleScript>();
        // Adding the component sends nothing; the request goes out when the first frame runs.
        Assert.Empty(s.Permissions.Requests);
        s.Frame();
        Assert.Equal(
            ["android.permission.CAMERA,android.permission.READ_EXTERNAL_STORAGE,android.permission.WRITE_EXTERNAL_STORAGE,"
             + "android.permission.CALL_PHONE,android.permission.READ_CALENDAR,android.permission.WRITE_CALENDAR"],
            s.Permissions.Requests);
    }
}
