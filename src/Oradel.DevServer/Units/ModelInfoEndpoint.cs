using System.Text.Json.Nodes;

namespace Oradel.DevServer.Units;

/// <summary>
/// Answers the shell's model-info request in the server reply envelope: a known unit's model version,
/// camera placement and bundle path; an empty "datas" for any other unit, as for one without a model.
/// </summary>
internal static class ModelInfoEndpoint
{
    public const string UrlPath = "/app-service/floorPlanModel/getModel3D";

    public static Task HandleAsync(HttpContext context)
    {
        var id = context.Request.Query["floorPlanId"].ToString();
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(Reply(DemoUnits.Find(id)).ToJsonString());
    }

    public static JsonObject Reply(DemoUnit? unit) => new()
    {
        ["code"] = "0",
        ["datas"] = unit is null ? new JsonObject() : new JsonObject
        {
            ["version"] = unit.Version,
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
        },
    };

    /// <summary>The generated bundle of a unit; 404 for the broken unit and anything else.</summary>
    public static async Task BundleAsync(HttpContext context)
    {
        if (DemoUnits.BundleAt(context.Request.Path.Value ?? "") is not { } bytes)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = "model/gltf-binary";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
    }
}
