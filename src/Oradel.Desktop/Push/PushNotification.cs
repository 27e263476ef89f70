using System.Text.Json;

namespace Oradel.Desktop;

/// <summary>A notification as it arrived: the title and text the banner shows, and its whole text for the receiver.</summary>
public sealed record PushNotification(string Title, string Text, string Json)
{
    public const string UntitledTitle = "Notification";

    /// <summary>Reads title and text when the message is a JSON object; any other text still arrives, untitled.</summary>
    public static PushNotification From(string payload)
    {
        try
        {
            using var document = JsonDocument.Parse(payload);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
                return new PushNotification(Member(document.RootElement, "title") ?? UntitledTitle, Member(document.RootElement, "text") ?? "", payload);
        }
        catch (JsonException)
        {
            // A sender may write "extras" inside a string, which is no JSON; the receiver reads that form.
        }
        return new PushNotification(UntitledTitle, "", payload);
    }

    private static string? Member(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
