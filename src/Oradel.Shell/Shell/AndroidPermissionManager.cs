using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// Runtime permissions through the Android plug-in class. Each operation opens a handle on the class,
/// makes one static call and releases the handle, also when the call fails.
/// </summary>
public static class AndroidPermissionManager
{
    private const string PluginClass = "com.oradel.androidpermission.AndroidPermission";

    /// <summary>Whether the device asks for dangerous permissions at run time.</summary>
    public static bool IsRuntimePermissionDevice()
    {
        using var plugin = Platform.Android.OpenClass(PluginClass);
        return plugin.CallStatic<bool>("isRuntimePermissionDevice");
    }

    /// <summary>Asks for the permissions in the given order; the user's answer is not reported back.</summary>
    public static void RequestPermissions(params IEnumerable<AndroidPermission> _permissions)
    {
        var values = _permissions.Select(p => p.permissionValue).ToList();
        if (values.Count == 0) throw new ArgumentException("no permission to request", nameof(_permissions));
        var joined = string.Join(",", values);
        if (!IsRuntimePermissionDevice()) return;
        using var plugin = Platform.Android.OpenClass(PluginClass);
        plugin.CallStatic("requestPermissions", joined);
    }

    public static bool CheckSelfPermission(AndroidPermission permission)
    {
        using var plugin = Platform.Android.OpenClass(PluginClass);
        return plugin.CallStatic<int>("checkSelfPermission", permission.permissionValue) == 0;
    }

    public static bool ShouldShowRequestPermissionRationale(AndroidPermission permission)
    {
        using var plugin = Platform.Android.OpenClass(PluginClass);
        return plugin.CallStatic<bool>("shouldShowRequestPermissionRationale", permission.permissionValue);
    }
}
