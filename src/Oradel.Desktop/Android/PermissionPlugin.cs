using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// The runtime-permission plug-in class of the desktop: the window's prompt asks the user, and the
/// answers persist in the data folder. The desktop stands for an Android device with runtime permissions.
/// </summary>
public sealed class PermissionPlugin(PermissionStore store, PermissionPrompt prompt) : IJavaClass
{
    public const int PermissionGranted = 0;
    public const int PermissionDenied = -1;

    public string JavaClassName => "com.oradel.androidpermission.AndroidPermission";

    public bool isRuntimePermissionDevice() => true;

    /// <summary>Prompts for each listed permission that is not granted yet; asking again after a refusal is allowed, as on Android.</summary>
    public void requestPermissions(string permissions)
    {
        var wanted = permissions.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(p => !store.IsGranted(p)).Distinct().ToList();
        if (wanted.Count > 0) prompt.Ask(wanted, store.Record);
    }

    public int checkSelfPermission(string permission) => store.IsGranted(permission) ? PermissionGranted : PermissionDenied;

    /// <summary>True once the user has refused the permission.</summary>
    public bool shouldShowRequestPermissionRationale(string permission) => store.Answer(permission) == false;
}
