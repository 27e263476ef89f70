using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using Oradel.DevServer.Bundle;
using Oradel.DevServer.Catalogue;

namespace Oradel.DevServer.Admin;

/// <summary>
/// POST /admin/publish?version=N: makes N the version that the version query reports, packed from the demo
/// front end ("&amp;fault=…" spoils it on purpose, see <see cref="PublishFaults.ByName"/>), or, with a multipart
/// body, from the uploaded front end: a .zip of it, or its files, each named by its path in the folder. An
/// upload without "version" becomes the next version. "&amp;channel=beta" publishes to that channel only.
/// </summary>
internal sealed class PublishEndpoint(DevBackEnd backEnd)
{
    public const string UrlPath = "/admin/publish";
    /// <summary>The largest upload: the archive format's own limit.</summary>
    public const long UploadLimit = int.MaxValue;

    public async Task HandleAsync(HttpContext context)
    {
        if (!AdminAccess.IsAllowed(context))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        var version = context.Request.Query["version"].ToString();
        var upload = context.Request.HasFormContentType && context.Request.ContentType?.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase) == true;
        if (!BundleVersion.IsValid(version) && !(upload && version.Length == 0))
        {
            await RefuseAsync(context, "version must be " + BundleVersion.Rule);
            return;
        }
        var channel = context.Request.Query["channel"].ToString() is { Length: > 0 } named ? named : Channels.Production;
        if (!Channels.IsValid(channel))
        {
            await RefuseAsync(context, "channel must be " + Channels.Rule);
            return;
        }
        if (upload)
        {
            await PublishUploadAsync(context, version.Length == 0 ? null : int.Parse(version, CultureInfo.InvariantCulture), channel);
            return;
        }
        var faultName = context.Request.Query["fault"].ToString();
        var fault = PublishFault.None;
        if (faultName.Length > 0 && !PublishFaults.ByName.TryGetValue(faultName, out fault))
        {
            await RefuseAsync(context, "fault must be one of: " + string.Join(", ", PublishFaults.ByName.Keys));
            return;
        }
        await backEnd.PublishBundleAsync(version, fault, channel);
        await context.Response.WriteAsync("published: " + version + (faultName.Length > 0 ? " with the fault " + faultName : ""));
    }

    private async Task PublishUploadAsync(HttpContext context, int? version, string channel)
    {
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = UploadLimit;
        var work = Path.Combine(backEnd.DataFolder, "upload", "web", $"upload-{Guid.NewGuid():N}.partial");
        try
        {
            var site = await UploadedSite.ReceiveAsync(context.Request, work, context.RequestAborted);
            var published = await Task.Run(() => FolderBundle.Publish(backEnd.Catalogue, FolderBundle.RootOf(site), version, channel));
            await context.Response.WriteAsync("published: " + published.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is PublishRefusedException or InvalidDataException)
        {
            await RefuseAsync(context, e.Message);
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
    }

    private static async Task RefuseAsync(HttpContext context, string message)
    {
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        await context.Response.WriteAsync(message);
    }
}
