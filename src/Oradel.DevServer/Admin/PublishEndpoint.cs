/*
 * Lets a local caller switch the published bundle: access, version and fault name are checked in
 * that order, and a failed check replies and returns before PublishBundleAsync runs, so a refused
 * request changes nothing.
 */
using Oradel.DevServer.Bundle;

namespace Oradel.DevServer.Admin;

/// <summary>
/// POST /admin/publish?version=N: makes N the version that the version query reports;
/// "&amp;fault=…" publishes it spoilt on purpose (see <see cref="PublishFaults.ByName"/>).
/// </summary>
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
        var faultName = context.Request.Query["fault"].ToString();
        var fault = PublishFault.None;
        // An absent or empty fault skips the lookup and stays None. Names match exactly, case
        // included, so "no-entry-page" passes while "none", which has no entry, gets a 400.
        if (faultName.Length > 0 && !PublishFaults.ByName.TryGetValue(faultName, out fault))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("fault must be one of: " + string.Join(", ", PublishFaults.ByName.Keys));
            return;
        }
        // Awaited before the reply, so "published" is sent only once publishing has completed.
        await backEnd.PublishBundleAsync(version, fault);
        await context.Response.WriteAsync("published: " + version + (faultName.Length > 0 ? " with the fault " + faultName : ""));
    }
}
