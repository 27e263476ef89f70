using Oradel.Bench.Unpack;
using Oradel.Shell.Archive;

// Each mode is one whole process, so that an unpack with UPKFolder and one with tar can be
// timed side by side from outside, start-up included.
return args switch
{
    ["prepare"] => Prepare(),
    ["upk", var archive, var output] => UnpackWithUpk(archive, output),
    ["tar", var archive, var output] => UnpackWithTar(archive, output),
    ["pairs", var output, var count] => Pairs.Measure([Environment.ProcessPath!], output, int.Parse(count, System.Globalization.CultureInfo.InvariantCulture)),
    // Another build of this bench (the program before a change) timed in the same rounds as this one, measured the same way.
    ["pairs", var output, var count, var other] => Pairs.Measure([other, Environment.ProcessPath!], output, int.Parse(count, System.Globalization.CultureInfo.InvariantCulture)),
    ["delta", var count, var share, var kept] => DeltaPairs.MeasureAsync(int.Parse(count, System.Globalization.CultureInfo.InvariantCulture),
        double.Parse(share, System.Globalization.CultureInfo.InvariantCulture), kept == "kept").GetAwaiter().GetResult(),
    _ => Usage(),
};

static int Prepare()
{
    BenchData.Prepare();
    Console.WriteLine($"folder:  {BenchData.Tree}");
    Console.WriteLine($"upk:     {BenchData.UpkArchive}");
    Console.WriteLine($"tar:     {BenchData.TarArchive}");
    return 0;
}

static int UnpackWithUpk(string archive, string output)
{
    // The program's own way: the worker's thread is waited for, and a run that ends without its completing
    // progress call has failed. Nothing listens to the log, as nothing does in the program.
    bool completed = false;
    UPKFolder.Start(archive, output.EndsWith('/') ? output : output + "/", (total, processed) =>
    {
        if (processed == total) completed = true;
    }).Join();
    return completed ? 0 : 1;
}

static int UnpackWithTar(string archive, string output)
{
    // The folder given to tar with -C must already exist.
    Directory.CreateDirectory(output);
    return BenchData.RunTar("-xf", archive, "-C", output);
}

static int Usage()
{
    Console.Error.WriteLine("usage: prepare | upk <archive> <out> | tar <archive> <out> | pairs <out> <count> [earlier build's program] | delta <pairs> <share of files changed> <kept|none>");
    return 2;
}
