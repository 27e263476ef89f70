using System.Net;
using Microsoft.Extensions.FileProviders;
using Oradel.DevServer.Admin;
using Oradel.DevServer.Api;
using Oradel.DevServer.DemoFiles;
using Oradel.DevServer.Bundle;
using Oradel.DevServer.Files;
using Oradel.DevServer.Logging;
using Oradel.DevServer.Units;

namespace Oradel.DevServer;

/// <summary>
/// The development back end on loopback: API host and file host on one port, as the shell's
/// test-server switch expects one address for both.
/// </summary>
public sealed class DevBackEnd : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly bool ownsDataFolder;
    private readonly ILogger logger;
    // Publishes one at a time: two packs of one version would write the same archive.
    private readonly SemaphoreSlim publishing = new(1, 1);
    private readonly string configuredVersion;
    private string bundleVersion;
    private int port;
    private bool stopped;

    private DevBackEnd(WebApplication app, string dataFolder, bool ownsDataFolder, string configuredVersion)
    {
        this.app = app;
        DataFolder = dataFolder;
        this.ownsDataFolder = ownsDataFolder;
        this.configuredVersion = configuredVersion;
        bundleVersion = PublishRecord.Read(dataFolder, configuredVersion) ?? configuredVersion;
        logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<DevBackEnd>();
    }

    /// <summary>Root of the API host, without a trailing "/", as the shell appends paths that start with "/".</summary>
    public string ApiHost => HostUrl(port);

    /// <summary>Root of the file and image host, without a trailing "/".</summary>
    public string FileHost => HostUrl(port);

    public string DataFolder { get; }

    public string CurrentBundleVersion => Volatile.Read(ref bundleVersion);

    internal static string HostUrl(int port) => $"http://127.0.0.1:{port}";

    public static async Task<DevBackEnd> StartAsync(DevBackEndOptions options)
    {
        if (options.Port is < 0 or > IPEndPoint.MaxPort)
            throw new ArgumentException($"port must be 0 to {IPEndPoint.MaxPort}: {options.Port}", nameof(options));
        if (!BundleVersion.IsValid(options.BundleVersion))
            throw new ArgumentException($"bundle version must be a non-negative 32-bit integer: \"{options.BundleVersion}\"", nameof(options));

        var ownsDataFolder = options.DataFolder is null;
        var dataFolder = ownsDataFolder
            ? Directory.CreateTempSubdirectory("oradel-devserver-").FullName
            : Path.GetFullPath(options.DataFolder!);
        Directory.CreateDirectory(dataFolder);
        ExcludedAreaList.EnsureDefault(dataFolder);
        DemoMedia.EnsureIn(dataFolder);

        var app = Build(options, dataFolder);
        var backEnd = new DevBackEnd(app, dataFolder, ownsDataFolder, options.BundleVersion);
        backEnd.PackAtStart();
        Map(app, backEnd, options, dataFolder);
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await backEnd.DisposeAsync();
            throw;
        }
        var address = app.Urls.Single();
        backEnd.port = new Uri(address).Port;
        backEnd.logger.LogInformation("dev back end: {Host} data: {DataFolder}", backEnd.ApiHost, dataFolder);
        return backEnd;
    }

    private static WebApplication Build(DevBackEndOptions options, string dataFolder)
    {
        // The empty builder reads no settings files or variables of the process that embeds us.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = dataFolder });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, options.Port));
        builder.Services.AddRoutingCore();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        if (options.LoggerProvider is null)
            builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        else
            builder.Logging.AddProvider(options.LoggerProvider);
        // The framework's own request lines carry whole query strings, tokens included.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        return builder.Build();
    }

    private static void Map(WebApplication app, DevBackEnd backEnd, DevBackEndOptions options, string dataFolder)
    {
        app.UseMiddleware<RequestLog>();
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(dataFolder),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        var versionQuery = new VersionQuery(backEnd, options, app.Services.GetRequiredService<ILogger<VersionQuery>>(), app.Lifetime.ApplicationStopping);
        app.MapGet(VersionQuery.UrlPath, versionQuery.HandleAsync);
        app.MapPost(PublishEndpoint.UrlPath, new PublishEndpoint(backEnd).HandleAsync);
        // Demo units: model info, generated bundles.
        app.MapGet(ModelInfoEndpoint.UrlPath, ModelInfoEndpoint.HandleAsync);
        app.MapGet(DemoUnit.Folder + "{id}/{file}", ModelInfoEndpoint.BundleAsync);
        app.MapGet(TourPage.UrlPath, TourPage.HandleAsync);
    }

    /// <summary>Full path in the data folder of the web bundle archive of a version.</summary>
    public string BundleArchivePath(string version) => BundleArchive.PathIn(DataFolder, version);

    /// <summary>
    /// Packs the demo front end as the archive of <paramref name="version"/>, then makes it the
    /// version that the version query reports; a failed pack leaves the reported version as it was.
    /// </summary>
    public async Task PublishBundleAsync(string version)
    {
        if (!BundleVersion.IsValid(version))
            throw new ArgumentException($"bundle version must be a non-negative 32-bit integer: \"{version}\"", nameof(version));
        await publishing.WaitAsync();
        try
        {
            await Task.Run(() =>
            {
                DemoBundle.Pack(DemoBundle.SiteFolder, version, BundleArchivePath(version));
                PublishRecord.Write(DataFolder, configuredVersion, version);
            });
            Volatile.Write(ref bundleVersion, version);
        }
        finally
        {
            publishing.Release();
        }
        logger.LogInformation("published bundle version: {Version}", version);
    }

    // Everything else the back end serves works without the bundle, so a missing front end is reported, not fatal.
    private void PackAtStart()
    {
        var version = CurrentBundleVersion;
        if (version != configuredVersion)
            logger.LogInformation("bundle version {Version}: published over the configured {Configured} (kept until the configured version changes)", version, configuredVersion);
        try
        {
            DemoBundle.Pack(DemoBundle.SiteFolder, version, BundleArchivePath(version));
            logger.LogInformation("packed web bundle version {Version}: {Archive}", version, BundleArchivePath(version));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            logger.LogError("web bundle version {Version} not packed: {Message}", version, e.Message);
        }
    }

    public async Task StopAsync()
    {
        if (stopped)
            return;
        stopped = true;
        await app.StopAsync();
        await app.DisposeAsync();
        if (ownsDataFolder)
            Directory.Delete(DataFolder, recursive: true);
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
