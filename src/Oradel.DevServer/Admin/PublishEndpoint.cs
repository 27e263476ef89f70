namespace Oradel.DevServer.Admin;

/// <summary>POST /admin/publish?version=N: makes N the version that the version query reports.</summary>
internal sealed class PublishEndpoint(DevBackEnd backEnd)
{
    public const string UrlPath = "/admin/publish";

    public async Task HandleAsync(HttpContext context)
    {
        if (!AdminAccess.IsAllowed(context))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        var version = context.Request.Query["version"].ToString();
        if (!BundleVersion.IsValid(version))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("version must be " + BundleVersion.Rule);
            return;
        }
        await backEnd.PublishBundleAsync(version);
        await context.Response.WriteAsync("published: " + version);
    }
}
