using Process = System.Diagnostics.Process;
using Stopwatch = System.Diagnostics.Stopwatch;
using Oradel.Engine;
using Oradel.Shell;
using Oradel.TestSupport;

// Usage: Oradel.UpdateHelper <data folder> <back end host:port> <built-in version> <kill point> [publisher key]
// Kill points: "unpack" (once the unpack is a third done), "log:<prefix>" (at the first log line
// that starts with prefix, on the thread that logs it), "logwith:<text>" (at the first that holds text),
// "none" (run until the web view opens and a new bundle's first start has ended). With a publisher key,
// bundles are checked against it.
if (args.Length is not (4 or 5))
{
    Console.Error.WriteLine("usage: Oradel.UpdateHelper <data folder> <host:port> <built-in version> <unpack|log:PREFIX|logwith:TEXT|none> [publisher key]");
    return 2;
}
var (dataFolder, host, builtIn, killAt) = (args[0], args[1], args[2], args[3]);
if (args.Length == 5) ShellOptions.Current = ShellOptions.Current with { PublisherKey = args[4] };

void Die(string where)
{
    Console.Out.WriteLine("killed at " + where);
    Console.Out.Flush();
    Process.GetCurrentProcess().Kill();
}

if (killAt.StartsWith("log:", StringComparison.Ordinal))
{
    var prefix = killAt["log:".Length..];
    Debug.Logged += (message, _) =>
    {
        if (message.StartsWith(prefix, StringComparison.Ordinal)) Die(message);
    };
}
if (killAt.StartsWith("logwith:", StringComparison.Ordinal))
{
    var text = killAt["logwith:".Length..];
    Debug.Logged += (message, _) =>
    {
        if (message.Contains(text, StringComparison.Ordinal)) Die(message);
    };
}

StandIns.Install();
Platform.Device = new HeadlessDevice { PersistentDataPath = dataFolder };
Platform.WebViews = new FileWebView();
var scene = new Scene();
Scene.Current = scene;
ConfigerInfo.UseHosts(ShellHosts.AllOn(host));
ConfigerInfo.UseDataFolder(dataFolder);
var template = ResourceStore.Current.Load<Template>("Scenes/Main")!;
new BuildSettings { isTestServer = true, currentRescoureVersion = int.Parse(builtIn) }
    .ApplyTo(template.Root.GetComponentInChildren<OradelManager>(includeInactive: true)!);
template.Instantiate();

Thread? watcher = null;
var limit = Stopwatch.StartNew();
while (limit.Elapsed < TimeSpan.FromSeconds(60))
{
    FrameLoop.RunFrame(scene, 0.02f, InputSample.None);
    var top = UIManager.Instance.OpenPanels.FirstOrDefault();
    if (top is UIWebViewPanel && Oradel.Shell.Update.BundleTrial.Pending(dataFolder) is null) return 0;
    if (killAt == "unpack" && watcher is null && top is UIUpdatePanel panel)
    {
        // The frame loop is too coarse to land inside the unpack: a thread watches the worker's progress.
        watcher = new Thread(() =>
        {
            while (panel.progress < 1f / 3) Thread.SpinWait(100);
            Die("unpack progress " + panel.progress);
        }) { IsBackground = true };
        watcher.Start();
    }
    Thread.Sleep(2);
}
Console.Error.WriteLine("the web view did not open, or its first start did not end, within 60 s");
return 1;
