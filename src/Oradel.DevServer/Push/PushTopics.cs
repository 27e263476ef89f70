namespace Oradel.DevServer.Push;

/// <summary>
/// Where a notification for a device is published under a root topic: one topic per registration ID and
/// one per alias. Both the push client and whoever sends build topics here, so they always agree.
/// </summary>
public sealed record PushTopics(string Root)
{
    public const string DefaultRoot = "oradel/push";

    /// <summary>The topics the embedded broker's sender uses.</summary>
    public static readonly PushTopics Default = new(DefaultRoot);

    public string ForRegistration(string registrationId) => $"{Root}/registration/{Level(registrationId)}";

    public string ForAlias(string alias) => $"{Root}/alias/{Level(alias)}";

    // Outside text becomes one topic level: "/" cannot reach another topic, "+" and "#" cannot become wildcards.
    private static string Level(string text) =>
        text.Length > 0 ? Uri.EscapeDataString(text) : throw new ArgumentException("a push target must not be empty");
}
