using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Oradel.Bench.Page;
using Oradel.Desktop;
using Oradel.DevServer;

// Ours and the reference alternate pair by pair in one run; see bench/README.md.
return args switch
{
    ["first-page", var program, .. var rest] => await FirstPageAsync(program, Count(rest, 0, 10), rest.Length > 1 ? rest[1] : null),
    ["idle", var program, .. var rest] => await IdleAsync(program, Count(rest, 0, 3), Count(rest, 1, 30)),
    ["idle-pdf", var program, .. var rest] => await IdlePdfAsync(program, Count(rest, 0, 3), Count(rest, 1, 30)),
    ["bridge", .. var rest] => BridgeTrips.Run(Count(rest, 0, 200)),
    ["chromium-once", var url] => await ChromiumOnceAsync(url),
    _ => Usage(),
};

// With an earlier build of the program as well, that one runs in each pair too, on its own data folder.
static async Task<int> FirstPageAsync(string program, int pairs, string? before)
{
    var data = Directory.CreateTempSubdirectory("oradel-bench-page-").FullName;
    var url = await WarmUpAsync(program, data);
    var beforeData = Directory.CreateTempSubdirectory("oradel-bench-page-before-").FullName;
    if (before is not null) await FirstPageSecondsAsync(before, beforeData);
    var change = new Pairs("first page, the program against the earlier build", "s");
    var firstPage = new Pairs("first page, against Chromium launched from a warm DevTools client", "s");
    var wholeProcess = new Pairs("first page, against a whole process that launches Chromium with a cold DevTools client", "s");
    var chromiumMemory = new Pairs("Chromium processes' resident memory at the first page", "MiB");
    var programPeaks = new List<double>();
    for (var i = 0; i < pairs; i++)
    {
        // The earlier build runs first in every other pair, so neither side always follows the other.
        var earlier = before is not null && i % 2 == 1 ? await FirstPageSecondsAsync(before, beforeData) : 0;
        var (run, ours) = await DesktopRun.UntilFirstPageAsync(program, data);
        var programPeak = ProcessTree.StatusMiB(run.Pid, "VmHWM");
        var oursChromium = ProcessTree.DescendantsRssMiB(run.Pid);
        run.Dispose();
        if (before is not null) change.Add(ours, i % 2 == 1 ? earlier : await FirstPageSecondsAsync(before, beforeData));

        await using var backEnd = await ReferenceBackEndAsync();
        var (chromium, reference) = await ChromiumAlone.UntilFirstPictureAsync(url);
        var referenceChromium = ProcessTree.StatusMiB(chromium.BrowserPid, "VmRSS") + ProcessTree.DescendantsRssMiB(chromium.BrowserPid);
        await chromium.DisposeAsync();

        var (once, coldReference) = await DesktopRun.UntilLineAsync(typeof(Pairs).Assembly.Location, ["chromium-once", url]);
        once.Dispose();

        firstPage.Add(ours, reference);
        wholeProcess.Add(ours, coldReference);
        chromiumMemory.Add(oursChromium, referenceChromium);
        programPeaks.Add(programPeak);
    }
    firstPage.Print();
    wholeProcess.Print();
    if (before is not null) change.Print();
    Console.WriteLine($"peak resident memory of the program at its first page: min {programPeaks.Min():0.#} / median {Pairs.Median(programPeaks):0.#} MiB");
    chromiumMemory.Print();
    return 0;
}

static async Task<double> FirstPageSecondsAsync(string program, string data)
{
    var (run, seconds) = await DesktopRun.UntilFirstPageAsync(program, data);
    run.Dispose();
    return seconds;
}

static async Task<int> IdleAsync(string program, int pairs, int seconds)
{
    // The page's greeting and the status bar's start-up routine run in the first 5 s after the load.
    var settle = TimeSpan.FromSeconds(6);
    var window = TimeSpan.FromSeconds(seconds);
    var data = Directory.CreateTempSubdirectory("oradel-bench-idle-").FullName;
    var url = await WarmUpAsync(program, data);
    var idle = new Pairs($"idle CPU over {seconds} s, program with its Chromium against Chromium alone", "% of a core");
    for (var i = 0; i < pairs; i++)
    {
        var (run, _) = await DesktopRun.UntilFirstPageAsync(program, data);
        var ours = await CpuShareAsync(run.Pid, settle, window);
        run.Dispose();

        await using var backEnd = await ReferenceBackEndAsync();
        var (chromium, _) = await ChromiumAlone.UntilFirstPictureAsync(url);
        var reference = await CpuShareAsync(chromium.BrowserPid, settle, window);
        await chromium.DisposeAsync();
        idle.Add(ours, reference);
    }
    idle.Print();
    return 0;
}

// Both sides are the program with its first page, started as a returning user starts it (every
// permission granted before, so no question covers the page); ours then opens the demo page's brochure
// by the keyboard and leaves it still.
static async Task<int> IdlePdfAsync(string program, int pairs, int seconds)
{
    var window = TimeSpan.FromSeconds(seconds);
    var data = Directory.CreateTempSubdirectory("oradel-bench-idle-pdf-").FullName;
    string[] permissions = ["ACCESS_COARSE_LOCATION", "ACCESS_FINE_LOCATION", "CAMERA", "READ_EXTERNAL_STORAGE", "WRITE_EXTERNAL_STORAGE", "CALL_PHONE", "READ_CALENDAR", "WRITE_CALENDAR"];
    File.WriteAllText(Path.Combine(data, PermissionStore.FileName),
        System.Text.Json.JsonSerializer.Serialize(permissions.ToDictionary(p => "android.permission." + p, _ => true)));
    async Task<DesktopRun> SettledAsync()
    {
        var (run, _) = await DesktopRun.UntilFirstPageAsync(program, data);
        await Task.Delay(TimeSpan.FromSeconds(6));
        return run;
    }
    (await SettledAsync()).Dispose();
    var idle = new Pairs($"idle CPU over {seconds} s, program with its Chromium: a still PDF against the still page", "% of a core");
    for (var i = 0; i < pairs; i++)
    {
        double ours;
        using (var run = await SettledAsync())
        {
            // Into the agent's first field, then on through the other three and the first unit's "3D view" to its "Brochure".
            var shown = run.LineContaining("openPdf url:");
            if (!WindowInput.Click(run.Pid, "agent-7")) throw new InvalidOperationException("the page shows no agent field");
            WindowInput.Keys("Tab", "Tab", "Tab", "Tab", "Tab", "Return");
            await shown.WaitAsync(TimeSpan.FromSeconds(30));
            ours = await CpuShareAsync(run.Pid, TimeSpan.FromSeconds(3), window);
        }

        double reference;
        using (var still = await SettledAsync()) reference = await CpuShareAsync(still.Pid, TimeSpan.FromSeconds(3), window);
        idle.Add(ours, reference);
    }
    idle.Print();
    return 0;
}

// The reference as a process of its own, .NET start and the DevTools client's first use included.
static async Task<int> ChromiumOnceAsync(string url)
{
    var (chromium, _) = await ChromiumAlone.UntilFirstPictureAsync(url);
    Console.Error.WriteLine(DesktopRun.FirstPageLine);
    await chromium.DisposeAsync();
    return 0;
}

static async Task<double> CpuShareAsync(int pid, TimeSpan settle, TimeSpan window)
{
    await Task.Delay(settle);
    var before = ProcessTree.CpuSeconds(pid);
    await Task.Delay(window);
    return (ProcessTree.CpuSeconds(pid) - before) / window.TotalSeconds * 100;
}

// One run of each not counted: ours unpacks the built-in bundle into the data folder and tells the
// page's address; the reference's first launch in this process compiles its DevTools client.
static async Task<string> WarmUpAsync(string program, string data)
{
    var (run, _) = await DesktopRun.UntilFirstPageAsync(program, data);
    var url = await run.StartUrl;
    run.Dispose();
    Console.Error.WriteLine("page: " + url);
    await using var backEnd = await ReferenceBackEndAsync();
    var (chromium, _) = await ChromiumAlone.UntilFirstPictureAsync(url);
    await chromium.DisposeAsync();
    return url;
}

// The page asks the back end on its usual port for its pictures, as it does beside the program. When
// something else holds that port, it answers both sides alike.
static async Task<IAsyncDisposable> ReferenceBackEndAsync()
{
    try
    {
        return await DevBackEnd.StartAsync(new DevBackEndOptions { Port = BackEndChoice.EmbeddedPort, LoggerProvider = NullLoggerProvider.Instance });
    }
    catch (IOException)
    {
        Console.Error.WriteLine($"port {BackEndChoice.EmbeddedPort} is taken: the page's pictures come from whoever holds it, for both sides");
        return new NoBackEnd();
    }
}



static int Count(string[] rest, int index, int fallback) =>
    rest.Length > index ? int.Parse(rest[index], CultureInfo.InvariantCulture) : fallback;

static int Usage()
{
    Console.Error.WriteLine("usage: first-page <Oradel.Desktop program> [pairs] [earlier build of the program] | idle <Oradel.Desktop program> [pairs] [seconds] | idle-pdf <Oradel.Desktop program> [pairs] [seconds] | bridge [pairs]");
    return 2;
}

internal sealed class NoBackEnd : IAsyncDisposable
{
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
