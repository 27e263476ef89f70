namespace Oradel.Engine;

/// <summary>An open handle on a Java class: its static methods, called by name.</summary>
public interface IAndroidClass : IDisposable
{
    string ClassName { get; }

    /// <summary>Throws <see cref="AndroidJavaException"/> when no method takes these arguments, when it fails, or when its result is no <typeparamref name="T"/>.</summary>
    T CallStatic<T>(string method, params object?[] args);

    void CallStatic(string method, params object?[] args);
}
