/*
 * Checks what a Chromium view does when its browser is missing, cannot start or goes away in use.
 * The view is expected to report through UnavailableMessage instead of throwing, and calls made
 * without a browser must have no effect. The first two tests construct the harness with an
 * executable of their own, because WithChromium fails the test as soon as the view is unavailable;
 * the third closes a working browser. Where the failure comes to light later, WaitFor polls for
 * the message.
 */
using System.Drawing;
using Oradel.Engine;

namespace Oradel.Desktop.Tests.WebView;

public sealed class UnavailableChromiumTests
{
    [Fact]
    public void A_missing_executable_is_reported_and_logged_once_and_every_call_does_nothing()
    {
        // The fresh GUID makes the path unique, so the log filter below picks up only this test's
        // lines even if other tests log at the same time.
        var missing = $"/nonexistent/{Guid.NewGuid():N}/chromium";
        var logged = new List<string>();
        void Listen(string line, LogLevel _) { if (line.Contains(missing)) lock (logged) logged.Add(line); }
        Debug.Logged += Listen;
        try
        {
            using var web = new WebViewHarness(executablePath: missing);
            var view = web.View;
            var events = 0;
            view.KeyCodeReceived += (_, _) => events++;
            view.OrientationChanged += (_, _) => events++;

            view.StartUrl = "http://127.0.0.1:1/";
            view.Start();
            view.Load("http://127.0.0.1:1/other");
            view.Show();
            view.Frame = new Rectangle(0, 0, 50, 50);
            view.EvaluateJavaScript("1");
            view.CleanCache();
            view.Touch(new System.Drawing.Point(1, 1));
            view.Touch();
            view.MouseWheel(1, 1, 0, 10);
            view.KeyDown("a");
            view.KeyUp("a");
            view.InsertText("a");
            view.PressBack();
            view.ChangeOrientation(ScreenOrientation.LandscapeRight);
            // Runs whatever the calls may have posted, so that a stray event would be counted
            // before the assertions look.
            web.Pump();

            Assert.Contains(missing, view.UnavailableMessage);
            Assert.Contains("sudo apt-get install chromium", view.UnavailableMessage);
            // Comparing with a one-element list proves that the whole series of calls logged the
            // problem a single time.
            lock (logged) Assert.Equal(["webview: " + view.UnavailableMessage], logged);
            Assert.Equal(0, events);
            Assert.Empty(web.Started);
            Assert.Empty(web.Finished);
            Assert.Null(view.LatestFrame);
        }
        finally { Debug.Logged -= Listen; }
    }

    /// <summary>
    /// The platform attribute tells the analyzer that Linux-only steps are intended, since
    /// SetUnixFileMode is not supported on Windows.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_chromium_that_cannot_start_is_reported_and_later_calls_do_nothing()
    {
        var folder = Directory.CreateTempSubdirectory("oradel-broken-chromium-");
        try
        {
            var broken = Path.Combine(folder.FullName, "chromium");
            // A script that runs and exits at once with code 3: the process can be started, unlike
            // a missing file, but no browser ever comes up. It needs the execute permission set
            // below, or the launch itself would fail instead.
            File.WriteAllText(broken, "#!/bin/sh\nexit 3\n");
            File.SetUnixFileMode(broken, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            using var web = new WebViewHarness(executablePath: broken);
            web.View.Load("http://127.0.0.1:1/");

            WaitFor(() => web.View.UnavailableMessage is not null);
            web.View.EvaluateJavaScript("1");
            web.View.PressBack();
            web.Pump();

            Assert.StartsWith($"Chromium at '{broken}' could not be started: ", web.View.UnavailableMessage);
            Assert.Contains("sudo apt-get install chromium", web.View.UnavailableMessage);
            // The load was requested before the failure was known, and even after pumping it must
            // not be reported as finished.
            Assert.Empty(web.Finished);
        }
        finally { folder.Delete(recursive: true); }
    }

    [Fact]
    public async Task A_browser_that_goes_away_is_reported()
    {
        using var server = new LoopbackPageServer(TestPages.All);
        using var web = WebViewHarness.WithChromium();
        web.LoadAndWait(server.Url("/controls.html"));
        var inspector = await DevToolsProbe.ConnectAsync(web.View);

        // The browser is closed through DevTools and not through the view, so to the view this is
        // an exit it did not ask for.
        await inspector.CloseBrowserAsync();
        WaitFor(() => web.View.UnavailableMessage is not null);

        Assert.StartsWith("Chromium stopped unexpectedly.", web.View.UnavailableMessage);
    }

    /// <summary>
    /// Polls every 10 ms for up to 30 s. The harness's PumpUntil would not do, because it fails the
    /// test once UnavailableMessage is set, which is the very thing awaited here. Nothing is
    /// pumped, so the condition must come true without the main-thread queue running.
    /// </summary>
    private static void WaitFor(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("gave up after 30 s");
            Thread.Sleep(10);
        }
    }
}
