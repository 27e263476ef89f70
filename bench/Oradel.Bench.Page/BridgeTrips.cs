using System.Diagnostics;
using System.Drawing;
using Oradel.Desktop;
using Oradel.Desktop.WebView;
using Oradel.Engine;
using Oradel.Shell;
using PuppeteerSharp;

namespace Oradel.Bench.Page;

/// <summary>
/// Bridge round trips through the program's own parts: a web view in a real window run by the program's
/// loop, whose message handler answers on the main thread. The page times each trip itself, from its
/// message-scheme navigation to the answer's arrival, so ours needs no second DevTools client; the
/// reference is a plain Runtime.evaluate round trip on the same Chromium, timed by a probe client,
/// interleaved trip by trip at random moments of the frame.
/// </summary>
internal static class BridgeTrips
{
    private const string PageText = """
        <!doctype html><title>bridge</title><body>bridge
        <script>
        window.trip = () => new Promise(answered => {
          const start = performance.now();
          window.answer = () => answered(performance.now() - start);
          location.href = "oradel://ping";
        });
        </script>
        """;

    public static int Run(int pairs)
    {
        var folder = Directory.CreateTempSubdirectory("oradel-bench-bridge-");
        var page = Path.Combine(folder.FullName, "bridge.html");
        File.WriteAllText(page, PageText);
        AppWindow.Open("bridge bench", targetFps: 0);
        var loaded = false;
        var factory = new ChromiumWebViewFactory(new ChromiumWebViewOptions(), work => Scene.Current.Posted.Post(work), MessageUrl.Parse);
        var view = (ChromiumWebView)factory.Create(new Rectangle(0, 0, AppWindow.PortraitWidth, AppWindow.PortraitHeight));
        view.PageFinished += (_, _, _) => loaded = true;
        // The shell's answer: a call into the page, made on the main thread as the message arrives there.
        view.MessageReceived += (v, _) => v.EvaluateJavaScript("window.answer()");
        view.StartUrl = new Uri(page).AbsoluteUri;
        view.Start();
        view.Show();

        var trips = new Pairs("bridge round trip", "ms");
        Exception? failure = null;
        var done = false;
        var driver = Task.Run(async () =>
        {
            try
            {
                while (!Volatile.Read(ref loaded)) await Task.Delay(10);
                await TripsAsync(view.DevToolsEndpoint!, pairs, trips);
            }
            catch (Exception e) { failure = e; }
            finally { Volatile.Write(ref done, true); }
        });
        var renderer = new Oradel.Desktop.Renderer();
        new WindowLoop(new DesktopInput(new InputRouter()), renderer.Render, lastFrame: null).Run(stop: () => Volatile.Read(ref done));
        driver.Wait();
        factory.Dispose();
        renderer.Dispose();
        AppWindow.Close();
        folder.Delete(recursive: true);
        if (failure is not null)
        {
            Console.Error.WriteLine("bridge: " + failure);
            return 1;
        }
        trips.Print();
        return 0;
    }

    private static async Task TripsAsync(string endpoint, int pairs, Pairs trips)
    {
        var probe = await Puppeteer.ConnectAsync(new ConnectOptions { BrowserWSEndpoint = endpoint });
        var session = (CDPSession)await (await probe.PagesAsync())[0].CreateCDPSessionAsync();
        var random = new Random(14);
        for (var i = -10; i < pairs; i++)
        {
            var clock = Stopwatch.StartNew();
            await session.SendAsync("Runtime.evaluate", new { expression = "0", returnByValue = true });
            var reference = clock.Elapsed.TotalMilliseconds;
            await Task.Delay(random.Next(0, 17));
            var ours = ChromiumAlone.Value(await session.SendAsync("Runtime.evaluate", new { expression = "trip()", awaitPromise = true, returnByValue = true }));
            if (i >= 0) trips.Add(ours, reference);
            await Task.Delay(random.Next(0, 17));
        }
        probe.Disconnect();
    }
}
