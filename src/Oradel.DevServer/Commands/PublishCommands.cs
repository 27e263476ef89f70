/*
 * Runs the three version commands in two stages: the arguments are parsed and checked first, then
 * the catalogue is opened and one branch of the switch does the work. BundleVersions and
 * FolderBundle make the changes, and a refusal from them becomes an error line and exit code 1.
 * Removing a version also deletes its archive from the data folder.
 */
using System.Globalization;
using Oradel.DevServer.Bundle;
using Oradel.DevServer.Catalogue;

namespace Oradel.DevServer.Commands;

/// <summary><c>publish</c>, <c>versions</c> (and <c>versions remove N</c>) and <c>rollback</c>: the web bundle versions the version query offers.</summary>
internal static class PublishCommands
{
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var command = args[0];
        var parsed = ToolArguments.Parse(args.Skip(1), command switch
        {
            "publish" => ["--version", "--channel", "--data"],
            "rollback" => ["--channel", "--data"],
            _ => ["--data"],
        }, [], out var problem);
        if (parsed is null) return ContentCommands.Usage(error, problem);
        var channel = parsed["--channel"] ?? Channels.Production;
        if (!Channels.IsValid(channel)) return ContentCommands.Usage(error, $"a channel must be {Channels.Rule}, not \"{channel}\"");
        // Matches only "remove" with exactly one more word. A bare "versions remove" is therefore
        // not a removal, expects 0 words, has 1 and ends as a usage error.
        var removing = command == "versions" && parsed.Positional is ["remove", _];
        var expected = command == "versions" ? (removing ? 2 : 0) : 1;
        if (parsed.Positional.Count != expected)
            return ContentCommands.Usage(error, command == "versions" ? "versions takes nothing, or remove and a version" : $"{command} needs one {(command == "publish" ? "folder" : "version")}");
        int? version = null;
        // Stays null for a plain listing and for a publish without --version, which passes the
        // null on to FolderBundle.Publish. For rollback and remove the count check above
        // guarantees a text, so version is set where they read its value.
        var versionText = command == "rollback" ? parsed.Positional[0] : removing ? parsed.Positional[1] : parsed["--version"];
        if (versionText is not null)
        {
            if (!BundleVersion.IsValid(versionText)) return ContentCommands.Usage(error, $"a version must be {BundleVersion.Rule}, not \"{versionText}\"");
            // Cannot fail after IsValid, which lets through only digits from 1 to 2147483647.
            // Leading zeros are dropped: "007" becomes 7.
            version = int.Parse(versionText, CultureInfo.InvariantCulture);
        }
        // Opened only after the arguments have passed, so a usage error does not touch the data
        // folder.
        var db = ToolDataFolder.Open(parsed["--data"]);
        switch (command)
        {
            case "publish":
                try
                {
                    var published = FolderBundle.Publish(db, parsed.Positional[0], version, channel);
                    output.WriteLine($"published {Path.GetFullPath(parsed.Positional[0])} as version {published} to {channel} in {db.DataFolder}");
                    output.WriteLine("the program offers it at its next start");
                    return ContentCommands.Done;
                }
                catch (PublishRefusedException e)
                {
                    error.WriteLine("error: " + e.Message);
                    return ContentCommands.Refused;
                }
            case "rollback":
                // A non-null result is the reason for refusing, and nothing was changed in that
                // case.
                if (BundleVersions.Rollback(db, version!.Value, channel) is { } refusal)
                {
                    error.WriteLine("error: " + refusal);
                    return ContentCommands.Refused;
                }
                output.WriteLine($"version {version} is current again in {channel}");
                return ContentCommands.Done;
            case "versions" when removing:
                if (BundleVersions.Remove(db, version!.Value) is { } kept)
                {
                    error.WriteLine("error: " + kept);
                    return ContentCommands.Refused;
                }
                // Comes after the catalogue change has committed. If the delete fails, a leftover
                // archive remains but no listed version lacks its file because of it; an archive
                // already gone is no error.
                File.Delete(Files.BundleArchive.PathIn(db.DataFolder, version.Value.ToString(CultureInfo.InvariantCulture)));
                output.WriteLine($"version {version} removed");
                return ContentCommands.Done;
            default:
                PrintVersions(db, output);
                return ContentCommands.Done;
        }
    }

    private static void PrintVersions(CatalogueDb db, TextWriter output)
    {
        output.WriteLine($"web bundle versions in {db.DataFolder}:");
        foreach (var row in BundleVersions.List(db))
        {
            var fault = row.Fault == PublishFault.None ? "" : $", fault {PublishFaults.NameOf(row.Fault)}";
            // A demo version is recorded at start with 0 files and 0 bytes, so a size is printed
            // only for folder versions: 1536 bytes shows as 1.5 KiB.
            var size = row.Source == BundleVersions.FolderSource ? string.Create(CultureInfo.InvariantCulture, $", {row.Files} files, {row.Bytes / 1024.0:0.#} KiB") : "";
            var current = row.CurrentIn.Count == 0 ? "" : ", current in " + string.Join(", ", row.CurrentIn);
            // The star marks production alone; a version current only in "beta" starts with a
            // space and names its channel at the end.
            output.WriteLine($"{(row.Current ? "*" : " ")} {row.Version,6}  {row.Source}{size}{fault}, published {row.PublishedAt}{current}");
        }
        output.WriteLine("(* the version the version query reports to production)");
    }
}
