namespace Oradel.Engine;

/// <summary>
/// The Android side of the app as the shell reaches it: handles on Java classes by their names,
/// the activity in front, and the hand-over of work to the Android UI thread.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>The activity in front, or null when there is none.</summary>
    IAndroidObject? CurrentActivity { get; }

    /// <summary>A handle on a Java class, to be disposed after use; throws <see cref="AndroidJavaException"/> when no class has that name.</summary>
    IAndroidClass OpenClass(string className);

    /// <summary>Hands an action to the UI thread of an activity; it runs later, not during this call.</summary>
    void RunOnUiThread(IAndroidObject activity, Action action);
}
