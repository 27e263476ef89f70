namespace Oradel.Desktop;

/// <summary>A setting that stops the start, with a message for the person starting the program.</summary>
public sealed class SettingsError(string message) : Exception(message);
