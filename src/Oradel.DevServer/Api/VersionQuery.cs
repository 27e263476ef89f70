/*
 * Answers a GET-style query with JSON that names the current bundle of a channel and where to
 * download it. HandleAsync checks the query, waits out any configured delay, then sends either the
 * configured reply text or what BuildReplyAsync puts together from the catalogue and the archive
 * on disk. Digest, signature and manifest fields are optional, governed by the options and by the
 * fault the version was published with.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Oradel.DevServer.Bundle;
using Oradel.DevServer.Catalogue;
using Oradel.DevServer.Files;

namespace Oradel.DevServer.Api;

/// <summary>Answers the shell's web bundle version query in the server reply envelope, for its "channel" (production when none).</summary>
internal sealed class VersionQuery(DevBackEnd backEnd, DevBackEndOptions options, ILogger<VersionQuery> logger, CancellationToken stopping)
{
    public const string UrlPath = "/app-service/version/queryAppVersion";

    public async Task HandleAsync(HttpContext context)
    {
        logger.LogInformation("appName: {AppName}", context.Request.Query["appName"].ToString());
        if (context.Request.Query["type"] != "2")
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("type must be 2");
            return;
        }

        var channel = context.Request.Query["channel"].ToString() is { Length: > 0 } named ? named : Channels.Production;
        if (!Channels.IsValid(channel))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("channel must be " + Channels.Rule);
            return;
        }

        // Either the client leaving or the back end stopping ends the delay, the build and the
        // write below.
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        try
        {
            if (options.VersionReplyDelay > TimeSpan.Zero)
                await Task.Delay(options.VersionReplyDelay, cancel.Token);
            // A configured reply text replaces the whole envelope, so neither the catalogue nor
            // the archive is read for it.
            var reply = options.VersionReplyText ?? await BuildReplyAsync(DevBackEnd.HostUrl(context.Connection.LocalPort), channel, cancel.Token);
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync(reply, cancel.Token);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Cut the connection so that a stop is not mistaken for an empty reply.
            context.Abort();
        }
    }

    private async Task<string> BuildReplyAsync(string fileHost, string channel, CancellationToken cancel)
    {
        var (version, fault) = backEnd.CurrentBundleIn(channel);
        var datas = new JsonObject
        {
            ["url"] = fileHost + BundleArchive.UrlPath(version),
            ["versionNo"] = version,
        };
        var archive = BundleArchive.PathIn(backEnd.DataFolder, version);
        // Without an archive on disk the reply still carries url and versionNo, but no digest,
        // signature or manifest.
        if (File.Exists(archive))
        {
            // WaitAsync gives up only this caller's wait; the reading is shared, so it runs on for
            // others asking for the same archive.
            var digest = await backEnd.Digests.Sha256Async(archive).WaitAsync(cancel);
            // For WrongDigest the digest is hashed again: still 64 hex digits, but not matching
            // the archive. The signature below keeps to the true digest, so only one field is
            // wrong.
            if (options.SendSha256)
                datas["sha256"] = Convert.ToHexStringLower(fault == PublishFault.WrongDigest ? SHA256.HashData(digest) : digest);
            // BadSignature signs that rehashed digest with the real key, so the signature is well
            // formed yet fails against the archive.
            if (options.SendSignature && fault != PublishFault.NoSignature)
                datas["signature"] = backEnd.Key.SignDigest(fault == PublishFault.BadSignature ? SHA256.HashData(digest) : digest);
            // A bundle spoilt on purpose is tried through its archive alone.
            if (options.SendManifest && options.SendSignature && fault == PublishFault.None)
            {
                var sha = Convert.ToHexStringLower(digest);
                try
                {
                    // Awaited before any manifest field is set, so a failure leaves out all three
                    // together. The token can only keep the work from starting, not interrupt it.
                    var signature = await Task.Run(() => BundleManifest.EnsureSigned(backEnd.DataFolder, version, archive, sha, backEnd.Key), cancel);
                    datas["manifest"] = fileHost + BundleManifest.UrlPath(version, sha);
                    datas["manifestSignature"] = signature;
                    datas["files"] = fileHost + BundleManifest.FilesUrlPath;
                }
                catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
                {
                    // The archive is still offered whole; a shell takes it as before.
                    logger.LogWarning("no manifest for version {Version}: {Message}", version, e.Message);
                }
            }
        }
        return new JsonObject { ["code"] = "0", ["datas"] = datas }.ToJsonString();
    }
}
