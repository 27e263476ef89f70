using System.Text.Json.Nodes;
using Oradel.DevServer.Catalogue;

namespace Oradel.DevServer.Units;

/// <summary>
/// GET /units: the catalogue's units for the demo page's cards, read afresh on every request, so a unit added
/// while the page is open shows after a reload. /units.js is the same list as a script that sets
/// window.ORADEL_UNITS, which a page loads before its load event (a page opened from disk reads it from any host).
/// </summary>
internal static class UnitsEndpoint
{
    public const string UrlPath = "/units";
    public const string ScriptPath = "/units.js";

    public static Task HandleAsync(HttpContext context, CatalogueDb catalogue)
    {
        Headers(context, "application/json; charset=utf-8");
        return context.Response.WriteAsync(List(catalogue).ToJsonString());
    }

    public static Task ScriptAsync(HttpContext context, CatalogueDb catalogue)
    {
        Headers(context, "text/javascript; charset=utf-8");
        return context.Response.WriteAsync("window.ORADEL_UNITS = " + List(catalogue).ToJsonString() + ";\n");
    }

    // Public listing data without credentials: any page may read it.
    private static void Headers(HttpContext context, string type)
    {
        context.Response.ContentType = type;
        context.Response.Headers.AccessControlAllowOrigin = "*";
        context.Response.Headers.CacheControl = "no-store";
    }

    public static JsonObject List(CatalogueDb catalogue) => new()
    {
        ["units"] = new JsonArray(UnitRows.List(catalogue).Select(unit => (JsonNode)new JsonObject
        {
            ["id"] = unit.Id,
            ["name"] = unit.Name,
            ["facts"] = unit.Facts,
            ["price"] = unit.Price,
            ["colour"] = unit.Colour,
            ["phone"] = unit.Phone,
            ["picture"] = unit.Picture,
            ["tour"] = unit.Tour,
            ["model"] = unit.HasModel,
            ["walk"] = unit.Walk,
            ["version"] = unit.Version,
        }).ToArray()),
    };
}
