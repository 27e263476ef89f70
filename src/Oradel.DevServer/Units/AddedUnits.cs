using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Oradel.DevServer.Catalogue;
using Oradel.DevServer.Files;
using Oradel.DevServer.Models.Check;
using Oradel.DevServer.Models.Import;

namespace Oradel.DevServer.Units;

/// <summary>What <c>unit add</c> is told: the model and what the options say about the unit.</summary>
public sealed record UnitOptions(string Id, string Model)
{
    public string? Name { get; init; }
    public string? Plan { get; init; }
    public string? Tour { get; init; }
    public Vector3? Camera { get; init; }
    public Vector2? Look { get; init; }
    public float? FieldOfView { get; init; }
    public bool SupportWalk { get; init; }
}

/// <summary>The outcome of adding a unit: the model's check, and the unit when it was added.</summary>
public sealed record UnitAdded(ModelReport? Check, UnitRecord? Unit, string? Refusal);

/// <summary>
/// Units of one's own in the catalogue. The model is checked and refused with the report on errors; a
/// .gltf becomes one GLB. Its files are written under names of the new version and the row is changed in one
/// transaction after them, so a process killed half-way leaves the unit as it was; the files of the replaced
/// version go once the change is committed.
/// </summary>
public static class AddedUnits
{
    public const int MaxIdLength = 64;

    /// <summary>Ids become rows and are asked for by the shell: letters, digits, "-" and "_".</summary>
    public static bool IsValidId(string id) =>
        id.Length is > 0 and <= MaxIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static UnitAdded Add(CatalogueDb db, UnitOptions options)
    {
        if (!IsValidId(options.Id)) return Refused($"the unit id \"{options.Id}\" must be 1 to {MaxIdLength} letters, digits, \"-\" or \"_\"");
        if (options.Tour is { } tour && !(Uri.TryCreate(tour, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
            return Refused($"--tour must be an http or https address, not \"{tour}\"");
        if (options.FieldOfView is { } fov && !(fov > 1 && fov < 179))
            return Refused("--fov must be a number of degrees between 1 and 179");
        byte[] glb;
        try { glb = ModelFile.Read(options.Model).Glb; }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException) { return Refused(e.Message); }
        var plan = options.Plan is null ? null : PlanImage(options.Plan);
        if (options.Plan is not null && plan is null) return Refused(PlanProblem(options.Plan));

        var report = ModelCheck.Run(glb, options.SupportWalk);
        if (report.HasErrors || report.Bounds is not { } bounds) return new UnitAdded(report, null, "the model has errors");
        // The plan becomes the viewer's top view of a model that has none; the model so made is checked again.
        if (plan is not null && !report.RootNodes.Contains(PlanTopView.NodeName))
        {
            glb = PlanTopView.Add(glb, plan, Extension(plan) == ".png" ? "image/png" : "image/jpeg", bounds);
            report = ModelCheck.Run(glb, options.SupportWalk);
            if (report.HasErrors) return new UnitAdded(report, null, "the model with its plan as top view has errors");
        }

        var folder = FolderOf(options.Id);
        var previous = UnitRows.Find(db, options.Id);
        var version = (previous?.Version ?? 0) + 1;
        var placement = CameraFraming.Frame(bounds, options.Camera, options.Look, options.FieldOfView);
        var bundlePath = $"{DemoUnit.Folder}{folder}/model.v{version}.glb";
        var picturePath = plan is null ? "" : $"{DemoUnit.Folder}{folder}/plan.v{version}{Extension(plan)}";
        WriteNew(db.DataFolder, bundlePath, glb);
        if (plan is not null) WriteNew(db.DataFolder, picturePath, plan);
        var unit = new UnitRecord(options.Id, options.Name ?? options.Id, UnitRecord.ModelSource, version, bundlePath,
            placement.Field, placement.Position, placement.Rotation,
            Tour: options.Tour ?? "", Picture: picturePath, Walk: options.SupportWalk,
            Facts: Facts(report), Colour: ColourOf(options.Id));
        db.Write((connection, transaction) =>
        {
            // The version read above must still be the unit's: another add in between would be overwritten.
            if (UnitRows.Find(connection, transaction, options.Id)?.Version != previous?.Version)
                throw new IOException($"unit {options.Id} was changed by someone else meanwhile; add it again");
            UnitRows.Put(connection, transaction, unit);
            return 0;
        });
        if (previous is { Source: UnitRecord.ModelSource }) DeleteFilesOf(db.DataFolder, previous);
        return new UnitAdded(report, unit, null);
    }

    /// <summary>Removes a unit and then its files; false when the catalogue has no unit of that id.</summary>
    public static bool Remove(CatalogueDb db, string id)
    {
        if (!IsValidId(id)) return false;
        var removed = db.Write((connection, transaction) =>
        {
            var unit = UnitRows.Find(connection, transaction, id);
            return unit is not null && UnitRows.Remove(connection, transaction, id) ? unit : null;
        });
        if (removed is { Source: UnitRecord.ModelSource }) DeleteFilesOf(db.DataFolder, removed);
        return removed is not null;
    }

    /// <summary>
    /// The unit's folder on the file host: a digest of the id, as the id itself could put "-101" into the model
    /// info, which the shell takes for an error.
    /// </summary>
    public static string FolderOf(string id) => "u" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id)))[..16];

    private static UnitAdded Refused(string reason) => new(null, null, reason);

    private static byte[]? PlanImage(string path)
    {
        if (!File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        return new Oradel.Engine.Texture2D(1, 1).LoadImage(bytes) && Extension(bytes) is not "" ? bytes : null;
    }

    private static string PlanProblem(string path) =>
        File.Exists(path) ? $"--plan {path} is no PNG or JPEG picture that decodes" : $"--plan {path}: no such file";

    private static string Extension(byte[] image) =>
        image is [0x89, 0x50, 0x4E, 0x47, ..] ? ".png" : image is [0xFF, 0xD8, ..] ? ".jpg" : "";

    private static string Facts(ModelReport report)
    {
        var area = report.Rooms.Sum(r => r.FloorArea);
        return report.Rooms.Count == 0
            ? "3D model"
            : string.Create(CultureInfo.InvariantCulture, $"{report.Rooms.Count} room{(report.Rooms.Count == 1 ? "" : "s")}, {area:0} m²");
    }

    private static readonly string[] Palette = ["#d98c59", "#73a6d9", "#8cbf73", "#c9a0dc", "#e0b84f", "#6fc2b5"];

    private static string ColourOf(string id) => Palette[SHA256.HashData(Encoding.UTF8.GetBytes(id))[0] % Palette.Length];

    // Under a temporary name first: a file of the new version is whole or absent.
    private static void WriteNew(string dataFolder, string urlPath, byte[] bytes)
    {
        var path = DataPath.Of(dataFolder, urlPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var partial = path + ".partial";
        File.WriteAllBytes(partial, bytes);
        File.Move(partial, path, overwrite: true);
    }

    private static void DeleteFilesOf(string dataFolder, UnitRecord unit)
    {
        foreach (var urlPath in new[] { unit.BundlePath, unit.Picture })
            if (urlPath.StartsWith(DemoUnit.Folder, StringComparison.Ordinal)) File.Delete(DataPath.Of(dataFolder, urlPath));
    }
}
