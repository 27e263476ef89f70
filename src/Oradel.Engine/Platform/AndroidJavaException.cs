namespace Oradel.Engine;

/// <summary>A failure on the Android side: a missing class or method, or an exception thrown there.</summary>
public sealed class AndroidJavaException(string message, Exception? inner = null) : Exception(message, inner);
