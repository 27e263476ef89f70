/*
 * Loads the back end's addresses in a real Chromium view and inspects the resulting page through a
 * second DevTools client. Each test case starts its own back end with https, whose certificate is
 * accepted by the view only through a pin given in its options. One test supplies the right pin
 * and expects the demo page to run; the other supplies none or a wrong one and expects the page to
 * be absent.
 */
using System.Drawing;
using Oradel.Desktop.WebView;
using Oradel.DevServer;

namespace Oradel.Desktop.Tests.WebView;

/// <summary>The editions' web addresses on the embedded back end, over http and over its own https.</summary>
public sealed class EditionAddressTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private DevBackEnd _backEnd = null!;

    public async Task InitializeAsync() =>
        _backEnd = await DevBackEnd.StartAsync(new DevBackEndOptions { ServeHttps = true, LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance });

    public async Task DisposeAsync() => await _backEnd.DisposeAsync();

    /// <summary>
    /// A null pin makes a view that trusts no extra certificate. The caller disposes the harness.
    /// </summary>
    private static WebViewHarness Trusting(string? pin)
    {
        var web = new WebViewHarness(post => new ChromiumWebView(new Rectangle(0, 0, 400, 300),
            new ChromiumWebViewOptions { TrustedCertificatePin = () => pin }, post, WebViewHarness.KeepRawUrl));
        web.FailIfUnavailable();
        return web;
    }

    [Theory]
    [InlineData(false, "/")]
    [InlineData(true, "/")]
    [InlineData(true, "/Zentik")]
    [InlineData(true, "/Fenwyl")]
    [InlineData(true, "/castrel/")]
    public async Task Each_editions_web_address_shows_the_demo_page(bool secure, string path)
    {
        using var web = Trusting(_backEnd.CertificatePin);
        var url = (secure ? _backEnd.SecureHost : _backEnd.ApiHost) + path;
        web.View.StartUrl = url;

        var (status, landed) = web.LoadAndWait(url);
        await using var inspector = await DevToolsProbe.ConnectAsync(web.View);

        // The landing address must equal the requested one, so a redirect, even one that only
        // changes the trailing slash, fails the case.
        Assert.Equal((200, url), (status, landed));
        // The page's script fills this element, possibly after the load is reported, so it is
        // polled; a missing element counts as empty text.
        await web.PumpUntilAsync(async () => await inspector.EvaluateAsync<string>("document.getElementById('bundle')?.textContent ?? ''") != "", "the demo page's script");
        Assert.True(await inspector.EvaluateAsync<bool>("typeof window.App.setIsApp === 'function'"));
    }

    [Fact]
    public async Task The_https_address_is_refused_without_the_pin_and_with_another_back_ends_pin()
    {
        // A second back end supplies a pin that is well formed but belongs to a different
        // certificate.
        await using var other = await DevBackEnd.StartAsync(new DevBackEndOptions { ServeHttps = true, LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance });
        Assert.NotEqual(_backEnd.CertificatePin, other.CertificatePin);
        foreach (var pin in new[] { null, other.CertificatePin })
        {
            using var web = Trusting(pin);
            var url = _backEnd.SecureHost + "/Zentik";

            // The load result is ignored, as the refusal is judged by the demo page's element
            // being absent.
            web.LoadAndWait(url);
            await using var inspector = await DevToolsProbe.ConnectAsync(web.View);

            Assert.False(await inspector.EvaluateAsync<bool>("!!document.getElementById('bundle')"), $"the page loaded with pin {pin ?? "none"}");
        }
    }
}
