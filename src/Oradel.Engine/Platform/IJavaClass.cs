namespace Oradel.Engine;

/// <summary>
/// A Java class written in C# for <see cref="ManagedAndroidBridge"/>: its public methods are the
/// class's static methods, named and typed as the Android side declares them.
/// </summary>
public interface IJavaClass
{
    string JavaClassName { get; }
}
