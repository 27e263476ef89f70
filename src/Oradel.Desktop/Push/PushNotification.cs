using Newtonsoft.Json;
using Oradel.Shell;

namespace Oradel.Desktop;

/// <summary>
/// A notification as it arrived: the title and text the banner shows, and its whole text for the
/// receiver; null text for one that arrived but cannot be opened.
/// </summary>
public sealed record PushNotification(string Title, string Text, string? Json)
{
    public const string UntitledTitle = "Notification";
    public const string TooLargeTitle = "A notification could not be shown";

    /// <summary>Title and text in whichever form its "extras" take; null when the text is no notification at all.</summary>
    public static PushNotification? From(string payload)
    {
        try
        {
            var json = NotificationJson.Parse(payload);
            return new PushNotification(
                BridgeData.Has(json, "title") ? BridgeData.TextOf(json, "title") : UntitledTitle,
                BridgeData.Has(json, "text") ? BridgeData.TextOf(json, "text") : "",
                payload);
        }
        catch (JsonReaderException)
        {
            return null;
        }
    }

    public static PushNotification TooLarge(long bytes, int limit) =>
        new(TooLargeTitle, $"It was {bytes / 1024} KB; at most {limit / 1024} KB can be shown.", null);
}
