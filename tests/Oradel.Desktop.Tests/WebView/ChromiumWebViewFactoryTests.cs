using System.Drawing;
using Oradel.Desktop.WebView;

namespace Oradel.Desktop.Tests.WebView;

public sealed class ChromiumWebViewFactoryTests : IDisposable
{
    private readonly LoopbackPageServer _server = new(TestPages.All);

    public void Dispose() => _server.Dispose();

    [Fact]
    public void Created_views_are_hidden_at_their_frame_listed_and_closed_with_the_factory()
    {
        ChromiumWebViewFactory? factory = null;
        var frame = new Rectangle(5, 6, 70, 80);
        var web = new WebViewHarness(post =>
        {
            factory = new ChromiumWebViewFactory(new ChromiumWebViewOptions(), post, WebViewHarness.KeepRawUrl);
            return (ChromiumWebView)factory.Create(frame);
        });
        web.FailIfUnavailable();
        web.LoadAndWait(_server.Url("/controls.html"));
        var view = web.View;
        var profile = view.UserDataDirectory!;

        Assert.Equal(frame, view.Frame);
        Assert.False(view.Visible);
        Assert.Equal([view], factory!.Views);
        factory.Dispose();
        Assert.False(Directory.Exists(profile));
        Assert.Empty(factory.Views);
    }

    [Fact]
    public void The_message_scheme_is_the_configured_one()
    {
        var options = new ChromiumWebViewOptions { MessageScheme = "shellmsg" };
        using var web = new WebViewHarness(post => new ChromiumWebView(new Rectangle(0, 0, 300, 200), options, post, WebViewHarness.KeepRawUrl));
        web.FailIfUnavailable();
        web.View.StartUrl = _server.Url("/controls.html");
        web.LoadAndWait(web.View.StartUrl);

        web.View.EvaluateJavaScript("window.open('oradel://not-ours'); location.href = 'SHELLMSG://ping?json=e30%3D';");
        web.PumpUntil(() => web.Messages.Count == 1, "the message");

        Assert.Equal(["shellmsg://ping?json=e30%3D"], web.Messages);
    }

    [Theory]
    [InlineData("")]
    [InlineData("two words")]
    [InlineData("1st")]
    [InlineData("oradel:")]
    [InlineData("a\"b")]
    public void A_message_scheme_that_is_no_url_scheme_is_refused(string scheme)
    {
        var options = new ChromiumWebViewOptions { MessageScheme = scheme, ExecutablePath = "/nonexistent/chromium" };

        Assert.Throws<ArgumentException>(() => new ChromiumWebView(Rectangle.Empty, options, _ => { }, WebViewHarness.KeepRawUrl));
    }
}
