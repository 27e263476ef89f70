namespace Oradel.Engine;

/// <summary>
/// Why bytes are refused as a model bundle, in words that name the part of the file at fault (an
/// accessor, an image, a field). Every failure of the GLB reader ends as one, running out of memory
/// included.
/// </summary>
public sealed class GlbRefusal(string message, Exception? cause = null) : Exception(message, cause);
