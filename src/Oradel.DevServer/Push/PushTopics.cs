namespace Oradel.DevServer.Push;

/// <summary>
/// Where a notification for a device is published: one topic per registration ID and one per alias.
/// Both the push client and whoever sends build topics here, so they always agree.
/// </summary>
public static class PushTopics
{
    public const string Root = "oradel/push";

    public static string ForRegistration(string registrationId) => $"{Root}/registration/{Level(registrationId)}";

    public static string ForAlias(string alias) => $"{Root}/alias/{Level(alias)}";

    // Outside text becomes one topic level: "/" cannot reach another topic, "+" and "#" cannot become wildcards.
    private static string Level(string text) =>
        text.Length > 0 ? Uri.EscapeDataString(text) : throw new ArgumentException("a push target must not be empty");
}
