using System.Globalization;
using System.Text.Json.Nodes;
using Oradel.DevServer.Catalogue;

namespace Oradel.DevServer.Units;

/// <summary>
/// Answers the shell's model-info request in the server reply envelope from the catalogue: a unit's model
/// version, camera placement, bundle path and, for a demo unit that describes them, its rooms; an empty "datas"
/// for a unit without a model and for any other id.
/// </summary>
internal static class ModelInfoEndpoint
{
    public const string UrlPath = "/app-service/floorPlanModel/getModel3D";

    public static Task HandleAsync(HttpContext context, CatalogueDb catalogue)
    {
        var id = context.Request.Query["floorPlanId"].ToString();
        context.Response.ContentType = "application/json; charset=utf-8";
        var unit = id.Length == 0 ? null : UnitRows.Find(catalogue, id);
        return context.Response.WriteAsync(Reply(unit is { HasModel: true } ? unit : null).ToJsonString());
    }

    public static JsonObject Reply(UnitRecord? unit)
    {
        var datas = unit is null ? new JsonObject() : new JsonObject
        {
            ["version"] = unit.Version.ToString(CultureInfo.InvariantCulture),
            ["camera"] = new JsonObject
            {
                ["m3d_field"] = unit.Field,
                ["m3d_position"] = unit.Position,
                ["m3d_rotation"] = unit.Rotation,
                ["m3d_scale"] = "1,1,1",
            },
            ["platform"] = new JsonObject
            {
                ["scenes"] = new JsonArray(new JsonObject { ["frontLists"] = new JsonArray(new JsonObject { ["url"] = unit.BundlePath }) }),
            },
        };
        if (unit is { Source: UnitRecord.DemoSource } && DemoUnits.Find(unit.Id)?.Rooms is { } rooms)
            datas["rooms"] = new JsonArray(rooms.Select(r => (JsonNode)new JsonObject { ["name"] = r.Name, ["title"] = r.Title, ["area"] = r.Area }).ToArray());
        return new JsonObject { ["code"] = "0", ["datas"] = datas };
    }

    /// <summary>
    /// A unit's file: an added unit's model or plan from the data folder, or the generated bundle of a demo unit in
    /// the catalogue; 404 for the broken unit and anything else.
    /// </summary>
    public static async Task BundleAsync(HttpContext context, CatalogueDb catalogue)
    {
        var path = context.Request.Path.Value ?? "";
        var file = Files.DataPath.Of(catalogue.DataFolder, path);
        // The route's two pieces are plain names (no "/"), and ".." is no unit folder.
        if (!path.Contains("/../", StringComparison.Ordinal) && File.Exists(file))
        {
            context.Response.ContentType = Path.GetExtension(file) switch { ".glb" => "model/gltf-binary", ".png" => "image/png", _ => "image/jpeg" };
            await context.Response.SendFileAsync(file);
            return;
        }
        if (UnitRows.WithBundleAt(catalogue, path) is not { Source: UnitRecord.DemoSource } || DemoUnits.BundleAt(path) is not { } bytes)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = "model/gltf-binary";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
    }
}
