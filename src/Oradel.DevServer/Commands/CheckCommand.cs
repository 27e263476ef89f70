using Oradel.DevServer.Models.Check;
using Oradel.DevServer.Models.Import;

namespace Oradel.DevServer.Commands;

/// <summary><c>check &lt;model&gt;</c>: what the viewer will make of a model, as errors and warnings; exit 1 on errors.</summary>
internal static class CheckCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var parsed = ToolArguments.Parse(args.Skip(1), [], ["--support-walk"], out var problem);
        if (parsed is null) return ContentCommands.Usage(error, problem);
        if (parsed.Positional.Count != 1) return ContentCommands.Usage(error, "check needs one model: a .glb, a .gltf or a folder holding one");
        var path = parsed.Positional[0];
        byte[] glb;
        string file;
        try { (glb, file) = ModelFile.Read(path); }
        catch (InvalidDataException e)
        {
            output.WriteLine($"check: {path}");
            output.WriteLine("error: " + e.Message);
            return ContentCommands.Refused;
        }
        var report = Quietly(() => ModelCheck.Run(glb, parsed.Has("--support-walk")));
        report.Print(output, $"{file} ({glb.Length / 1024.0:0.#} KiB{(file.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase) ? " as GLB" : "")})");
        return report.HasErrors ? ContentCommands.Refused : ContentCommands.Done;
    }

    /// <summary>Runs <paramref name="work"/> without the viewer's own log lines on the console: the report names them.</summary>
    public static T Quietly<T>(Func<T> work)
    {
        var console = Console.Error;
        Console.SetError(TextWriter.Null);
        try { return work(); }
        finally { Console.SetError(console); }
    }
}
