namespace Oradel.DevServer.Catalogue;

/// <summary>Publish channels: production for everyone, others (a test group's "beta") get a version first.</summary>
public static class Channels
{
    public const string Production = "production";
    public const string Rule = "1 to 32 lower-case letters, digits or \"-\"";

    public static bool IsValid(string? name) =>
        name is { Length: > 0 and <= 32 } && name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-');
}
