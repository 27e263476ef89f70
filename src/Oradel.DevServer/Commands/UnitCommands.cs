/*
 * Runs the unit commands against the catalogue in a data folder. Run checks the verb, options and
 * id, then hands the parsed words to Add, Remove or List, which open the folder only once their
 * input has passed. Usage mistakes therefore end before ToolDataFolder.Open, which can create and
 * fill a catalogue. Refusals go to the error writer, and the returned number is the command's
 * outcome.
 */
using System.Globalization;
using System.Numerics;
using Oradel.DevServer.Catalogue;
using Oradel.DevServer.Units;

namespace Oradel.DevServer.Commands;

/// <summary><c>unit add</c>, <c>unit list</c> and <c>unit remove</c>: the catalogue's units.</summary>
internal static class UnitCommands
{
    private static readonly string[] AddOptions = ["--model", "--name", "--plan", "--tour", "--camera", "--look", "--fov", "--data"];

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var verb = args.Count > 1 ? args[1] : "";
        if (verb is not ("add" or "list" or "remove")) return ContentCommands.Usage(error, "unit takes add, list or remove");
        // Each verb accepts its own options, so "unit list --model x" stops as an unknown option
        // instead of being ignored. The verb is the second word, so parsing starts at the third.
        var parsed = ToolArguments.Parse(args.Skip(2), verb == "add" ? AddOptions : ["--data"], verb == "add" ? ["--support-walk"] : [], out var problem);
        if (parsed is null) return ContentCommands.Usage(error, problem);
        if (parsed.Positional.Count != (verb == "list" ? 0 : 1)) return ContentCommands.Usage(error, verb == "list" ? "unit list takes no id" : $"unit {verb} needs one unit id");
        if (verb != "list" && !AddedUnits.IsValidId(parsed.Positional[0]))
            return ContentCommands.Usage(error, $"the unit id \"{parsed.Positional[0]}\" must be 1 to {AddedUnits.MaxIdLength} letters, digits, \"-\" or \"_\"");
        return verb switch
        {
            "add" => Add(parsed, output, error),
            "remove" => Remove(parsed, output, error),
            _ => List(parsed, output),
        };
    }

    private static int Add(ToolArguments parsed, TextWriter output, TextWriter error)
    {
        if (parsed["--model"] is not { } model) return ContentCommands.Usage(error, "unit add needs --model");
        // An absent option passes Numbers with a null array, so false here means malformed text
        // only.
        if (!Numbers(parsed["--camera"], 3, out var camera)) return ContentCommands.Usage(error, "--camera must be three numbers x,y,z");
        if (!Numbers(parsed["--look"], 2, out var look)) return ContentCommands.Usage(error, "--look must be two numbers pitch,yaw");
        if (!Numbers(parsed["--fov"], 1, out var fov)) return ContentCommands.Usage(error, "--fov must be a number of degrees");
        // The list patterns fail on a null array, so an option left out reaches UnitOptions as
        // null rather than as zero.
        var options = new UnitOptions(parsed.Positional[0], model)
        {
            Name = parsed["--name"], Plan = parsed["--plan"], Tour = parsed["--tour"],
            Camera = camera is [var x, var y, var z] ? new Vector3(x, y, z) : null,
            Look = look is [var pitch, var yaw] ? new Vector2(pitch, yaw) : null,
            FieldOfView = fov is [var f] ? f : null,
            SupportWalk = parsed.Has("--support-walk"),
        };
        var db = ToolDataFolder.Open(parsed["--data"]);
        var added = CheckCommand.Quietly(() => AddedUnits.Add(db, options));
        // Printed before the outcome is tested, so a refused unit shows its check as well as the
        // refusal.
        added.Check?.Print(output, model);
        if (added.Unit is not { } unit)
        {
            error.WriteLine($"error: unit {options.Id} not added: {added.Refusal}");
            return ContentCommands.Refused;
        }
        output.WriteLine($"added unit {unit.Id} \"{unit.Name}\" version {unit.Version}: {unit.BundlePath}");
        output.WriteLine($"camera: field {unit.Field}, position {unit.Position}, rotation {unit.Rotation}");
        return ContentCommands.Done;
    }

    private static int Remove(ToolArguments parsed, TextWriter output, TextWriter error)
    {
        var id = parsed.Positional[0];
        if (!AddedUnits.Remove(ToolDataFolder.Open(parsed["--data"]), id))
        {
            error.WriteLine($"error: there is no unit {id} (see: unit list)");
            return ContentCommands.Refused;
        }
        output.WriteLine($"removed unit {id}");
        return ContentCommands.Done;
    }

    private static int List(ToolArguments parsed, TextWriter output)
    {
        // Opening sets up a new folder first, so even a listing can write to disk.
        var db = ToolDataFolder.Open(parsed["--data"]);
        output.WriteLine($"units in {db.DataFolder}:");
        foreach (var unit in UnitRows.List(db))
        {
            var model = unit.Source switch { UnitRecord.NoModel => "no model", UnitRecord.DemoSource => "demo model", _ => "model " + unit.BundlePath };
            output.WriteLine($"  {unit.Id,-34} version {unit.Version,3}  {model}  \"{unit.Name}\"" + (unit.Tour.Length > 0 ? $"  tour {unit.Tour}" : ""));
        }
        return ContentCommands.Done;
    }

    /// <summary>
    /// Reads exactly count comma-separated numbers, with "." as the decimal mark whatever the
    /// system culture. With count 3, "1, 2.5,3" gives three values and "1,2" is refused. On false
    /// the array may be partly filled, so callers must not use it.
    /// </summary>
    private static bool Numbers(string? text, int count, out float[]? numbers)
    {
        numbers = null;
        if (text is null) return true;
        var pieces = text.Split(',');
        if (pieces.Length != count) return false;
        numbers = new float[count];
        // "1e99" parses to infinity as a float, and "NaN" parses too, so it is IsFinite that
        // refuses them.
        for (var i = 0; i < count; i++)
            if (!float.TryParse(pieces[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !float.IsFinite(numbers[i]))
                return false;
        return true;
    }
}
