/*
 * Checks how push payloads become notifications and how the banner stacks them. The constructor
 * puts a banner in a harness scene, records what its Opened event hands on and pumps a frame
 * before a test begins. Two tests show notifications and then read the drawn texts or click the
 * banner's buttons; the others call PushNotification.From directly.
 */
using Oradel.Desktop.Tests.Services;
using Oradel.Engine;

namespace Oradel.Desktop.Tests.Push;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that touch the same static
/// state do not overlap.
/// </summary>
[Collection("Desktop statics")]
public sealed class NotificationBannerTests : IDisposable
{
    private readonly ServicesHarness _h = new();
    private readonly NotificationBanner _banner;
    private readonly List<PushNotification> _opened = new();

    public NotificationBannerTests()
    {
        _banner = new SceneObject("Banner", _h.Scene).AddComponent<NotificationBanner>();
        _banner.Opened += _opened.Add;
        _h.Frame();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Drops empty texts, so a banner with nothing to show gives an empty array.
    /// </summary>
    private string[] DrawnTexts() =>
        _banner.SceneObject.GetComponentsInChildren<Text>().Where(_h.IsDrawn).Select(t => t.Content).Where(t => t.Length > 0).ToArray();

    [Fact]
    public void The_newest_notification_shows_with_its_title_and_text_and_how_many_more_wait()
    {
        Assert.Empty(DrawnTexts());

        _banner.Show(PushNotification.From("""{"title":"New listing","text":"B-204 is back","extras":{}}""")!);
        _banner.Show(PushNotification.From("""{"title":"Viewing","text":"Tomorrow 10:00","extras":{}}""")!);
        _h.Frame();

        // The second Show displaces the first, which leaves one waiting: hence "+1".
        Assert.Equal(["Viewing", "Tomorrow 10:00", "+1", "×"], DrawnTexts());
    }

    [Fact]
    public void Opening_hands_the_shown_notification_on_and_closing_drops_it_and_the_next_shows()
    {
        var older = PushNotification.From("""{"title":"Older","extras":{"businessId":"B-1"}}""")!;
        var newer = PushNotification.From("""{"title":"Newer","extras":{"businessId":"B-2"}}""")!;
        _banner.Show(older);
        _banner.Show(newer);
        _h.Frame();

        // Closing drops the newer one without raising Opened, which is why _opened ends up holding
        // just the older.
        _h.Click(_banner.CloseButton);
        Assert.Same(older, _banner.Showing);
        _h.Click(_banner.OpenButton);

        Assert.Equal([older], _opened);
        Assert.Null(_banner.Showing);
        Assert.Empty(DrawnTexts());
    }

    /// <summary>
    /// The fourth and last payloads are not valid JSON, because the quotes inside extras are
    /// unescaped, yet title and text must still be read. Braces inside a title or text must survive
    /// that, and Json must stay the exact payload received.
    /// </summary>
    [Theory]
    [InlineData("""{"title":"T","text":"X","extras":{}}""", "T", "X")]
    [InlineData("""{"text":"X"}""", PushNotification.UntitledTitle, "X")]
    [InlineData("""{"title":7,"text":null}""", "7", "")]
    [InlineData("""{"title":"T","text":"X","extras":"{"messageType":"news"}"}""", "T", "X")]
    [InlineData("""{"title":"T","text":"X","extras":"{\"messageType\":\"news\"}"}""", "T", "X")]
    [InlineData("""{"title":"{New} flat","text":"garden {B-204}","extras":{}}""", "{New} flat", "garden {B-204}")]
    [InlineData("""{"title":"{New} flat","text":"garden {B-204}","extras":"{"messageType":"news"}"}""", "{New} flat", "garden {B-204}")]
    public void A_notification_arrives_whole_and_shows_its_title_and_text_whatever_form_its_extras_take(string payload, string title, string text)
    {
        var notification = PushNotification.From(payload);

        Assert.Equal((title, text, payload), (notification!.Title, notification.Text, notification.Json));
    }

    [Theory]
    [InlineData("plain text")]
    [InlineData("[1,2]")]
    [InlineData("""{"title":"cut""")]
    public void A_message_that_is_no_notification_is_not_one(string payload) => Assert.Null(PushNotification.From(payload));
}
