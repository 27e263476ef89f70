/*
 * Checks the arguments, then runs the one kind of trial the command names; the kinds that take a
 * work folder get a temporary one made for this run. Progress goes to standard error, findings and
 * the closing tally to standard output, so the result can be piped on its own. The exit code is 0
 * when the tally counts no failure, 1 when it does and 2 for bad arguments.
 */
using System.Diagnostics;
using Oradel.Fuzz;

// Usage: Oradel.Fuzz unpack|glb|pdf|delta <inputs> [seed]   |   Oradel.Fuzz kill|kill-delta <trials> [seed]
if (args is not [var command, var countText, ..] || !int.TryParse(countText, out var count) || count < 1
    || (args.Length > 2 && !int.TryParse(args[2], out _)) || command is not ("unpack" or "delta" or "glb" or "pdf" or "kill" or "kill-delta"))
{
    Console.Error.WriteLine("usage: Oradel.Fuzz unpack|glb|pdf|delta <inputs> [seed] | Oradel.Fuzz kill|kill-delta <trials> [seed]");
    return 2;
}
var seed = args.Length > 2 ? int.Parse(args[2]) : 2026;
var work = Directory.CreateTempSubdirectory("oradel-fuzz-");
var clock = Stopwatch.StartNew();
try
{
    if (command == "unpack")
    {
        var tally = new UnpackFuzzer(seed, work.FullName).Run(count, done =>
        {
            if (done % 10_000 == 0) Console.Error.WriteLine($"{done} inputs, {clock.Elapsed.TotalSeconds:0} s");
        });
        foreach (var finding in tally.Findings) Console.WriteLine(finding);
        Console.WriteLine(tally);
        // Goes by the four counts, not by the list: a finding without a count of its own is
        // printed but leaves the code at 0.
        return tally.Crashes + tally.Hangs + tally.WritesOutside + tally.FalseSuccesses == 0 ? 0 : 1;
    }
    if (command == "delta")
    {
        var tally = new DeltaFuzzer(seed, work.FullName).Run(count, done =>
        {
            if (done % 1_000 == 0) Console.Error.WriteLine($"{done} inputs, {clock.Elapsed.TotalSeconds:0} s");
        });
        foreach (var finding in tally.Findings) Console.WriteLine(finding);
        Console.WriteLine(tally);
        return tally.Clean ? 0 : 1;
    }
    if (command is "glb" or "pdf")
    {
        var every = command == "glb" ? 1_000 : 100;
        Action<int> progress = done =>
        {
            if (done % every == 0) Console.Error.WriteLine($"{done} inputs, {clock.Elapsed.TotalSeconds:0} s");
        };
        // The tallies are of different types, so each is bound by "is var", which matches any
        // value, and reduced to one common tuple; the default arms are never taken.
        var (findings, summary, clean) = command == "glb"
            ? new GlbFuzzer(seed).Run(count, progress) is var bundles ? (bundles.Findings, bundles.ToString(), bundles.Clean) : default
            : new PdfFuzzer(seed).Run(count, progress) is var pdfs ? (pdfs.Findings, pdfs.ToString(), pdfs.Clean) : default;
        foreach (var finding in findings) Console.WriteLine(finding);
        Console.WriteLine(summary);
        return clean ? 0 : 1;
    }
    var kills = await KillTrials.RunAsync(count, seed, work.FullName, Console.Error.WriteLine, changedFiles: command == "kill-delta");
    foreach (var finding in kills.Findings) Console.WriteLine(finding);
    Console.WriteLine(kills);
    return kills.BrokenStarts + kills.Leftovers == 0 ? 0 : 1;
}
finally
{
    Console.Error.WriteLine($"{clock.Elapsed.TotalSeconds:0} s");
    // Runs after each return above and after an exception, so the archives and output trees do not
    // pile up.
    work.Delete(recursive: true);
}
