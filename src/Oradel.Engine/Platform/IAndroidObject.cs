namespace Oradel.Engine;

/// <summary>A Java object held by the shell (an activity, a toast): its methods, called by name.</summary>
public interface IAndroidObject
{
    /// <summary>Throws <see cref="AndroidJavaException"/> when no method takes these arguments or when it fails.</summary>
    void Call(string method, params object?[] args);
}
