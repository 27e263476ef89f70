using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>An optional start-up component that asks for the camera, storage, phone and calendar permissions.</summary>
public sealed class AndroidPermissionExampleScript : Component
{
    protected override void Start()
    {
        if (!AndroidPermissionManager.IsRuntimePermissionDevice()) return;
        AndroidPermissionManager.RequestPermissions(
            AndroidPermission.CAMERA, AndroidPermission.READ_EXTERNAL_STORAGE, AndroidPermission.WRITE_EXTERNAL_STORAGE,
            AndroidPermission.CALL_PHONE, AndroidPermission.READ_CALENDAR, AndroidPermission.WRITE_CALENDAR);
    }
}
