using Oradel.Engine;

namespace Oradel.TestSupport;

/// <summary>
/// The runtime-permission plug-in of a run without a user: requests are kept as sent, and whoever
/// plays the user answers them with <see cref="Answer"/>. Unanswered permissions are not granted.
/// </summary>
public sealed class HeadlessPermissionPlugin : IJavaClass
{
    public const int PermissionGranted = 0;
    public const int PermissionDenied = -1;

    private readonly List<string> _requests = new();
    private readonly Dictionary<string, bool> _answers = new();

    public string JavaClassName => "com.oradel.androidpermission.AndroidPermission";

    /// <summary>Whether this device asks for dangerous permissions at run time.</summary>
    public bool RuntimePermissions { get; set; } = true;

    /// <summary>The texts that reached requestPermissions, in order.</summary>
    public IReadOnlyList<string> Requests => _requests;

    public void Answer(string permission, bool granted) => _answers[permission] = granted;

    public bool isRuntimePermissionDevice() => RuntimePermissions;

    public void requestPermissions(string permissions) => _requests.Add(permissions);

    public int checkSelfPermission(string permission) => _answers.GetValueOrDefault(permission) ? PermissionGranted : PermissionDenied;

    /// <summary>True once the user has refused the permission.</summary>
    public bool shouldShowRequestPermissionRationale(string permission) => _answers.TryGetValue(permission, out var granted) && !granted;
}
