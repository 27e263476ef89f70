namespace Oradel.Desktop;

/// <summary>Something the window draws over the page that the device's back key closes, as a phone's back key does.</summary>
public interface IBackKeyOverlay
{
    bool IsShowing { get; }

    /// <summary>Closes it the way its cancel would: a dialog cancelled, a sheet dismissed, a permission denied.</summary>
    void DismissByBack();
}
