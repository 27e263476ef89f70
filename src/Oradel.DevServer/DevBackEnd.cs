using System.Net;
using Microsoft.Extensions.FileProviders;
using Oradel.DevServer.Admin;
using Oradel.DevServer.Api;
using Oradel.DevServer.DemoFiles;
using Oradel.DevServer.Bundle;
using Oradel.DevServer.Catalogue;
using Oradel.DevServer.Files;
using Oradel.DevServer.Hosting;
using Oradel.DevServer.Logging;
using Oradel.DevServer.Push;
using Oradel.DevServer.Units;
using Oradel.DevServer.Signing;
using Oradel.DevServer.Web;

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
    private int port;
    private int securePort;
    private LoopbackCertificate? certificate;
    private bool stopped;
    private EmbeddedBroker? broker;
    private readonly FirstRequestWarmUp warmUp = new();

    private DevBackEnd(WebApplication app, string dataFolder, bool ownsDataFolder, CatalogueDb catalogue, PublisherKey key)
    {
        this.app = app;
        DataFolder = dataFolder;
        this.ownsDataFolder = ownsDataFolder;
        Catalogue = catalogue;
        Key = key;
        logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<DevBackEnd>();
    }

    /// <summary>The folder, in the program's data folder, of the back end the program embeds.</summary>
    public const string EmbeddedFolderName = "devserver";

    /// <summary>Root of the API host, without a trailing "/", as the shell appends paths that start with "/".</summary>
    public string ApiHost => HostUrl(port);

    /// <summary>Root of the file and image host, without a trailing "/".</summary>
    public string FileHost => HostUrl(port);

    public string DataFolder { get; }

    public string CurrentBundleVersion => CurrentBundle.Version;

    /// <summary>The published version with the fault it was published with, read together.</summary>
    internal PublishedBundle CurrentBundle => CurrentBundleIn(Channels.Production);

    /// <summary>The version a channel's version query reports (production's, while nothing was published to the channel).</summary>
    internal PublishedBundle CurrentBundleIn(string channel) =>
        BundleVersions.Current(Catalogue, channel) ?? throw new InvalidOperationException("the catalogue has no published version");

    /// <summary>Units, bundle versions and publishes, kept in the data folder.</summary>
    public CatalogueDb Catalogue { get; }

    /// <summary>Signs the archives it publishes; the shell is given <see cref="PublisherKey.PublicKey"/>.</summary>
    public PublisherKey Key { get; }

    /// <summary>The https root of the same service when <see cref="DevBackEndOptions.ServeHttps"/> is set, else null.</summary>
    public string? SecureHost => certificate is null ? null : $"https://127.0.0.1:{securePort}";

    /// <summary>The pin (base64 SHA-256 of the public key) of the https certificate, for a client that trusts this back end alone.</summary>
    public string? CertificatePin => certificate?.Pin;


    /// <summary>The status line of the request the back end sent itself as it started, or null when it failed.</summary>
    internal Task<string?> WarmedUp { get; private set; } = Task.FromResult<string?>(null);

    /// <summary>The archives' digests the version query sends.</summary>
    internal ArchiveDigests Digests { get; } = new();

    /// <summary>The MQTT broker for push, on loopback.</summary>
    public EmbeddedBroker Broker => broker ?? throw new InvalidOperationException("the push broker is not running");

    internal static string HostUrl(int port) => $"http://127.0.0.1:{port}";

    public static async Task<DevBackEnd> StartAsync(DevBackEndOptions options)
    {
        if (options.Port is < 0 or > IPEndPoint.MaxPort)
            throw new ArgumentException($"port must be 0 to {IPEndPoint.MaxPort}: {options.Port}", nameof(options));
        if (!BundleVersion.IsValid(options.BundleVersion))
            throw new ArgumentException($"bundle version must be {BundleVersion.Rule}: \"{options.BundleVersion}\"", nameof(options));

        var ownsDataFolder = options.DataFolder is null;
        var dataFolder = ownsDataFolder
            ? Directory.CreateTempSubdirectory("oradel-devserver-").FullName
            : Path.GetFullPath(options.DataFolder!);
        Directory.CreateDirectory(dataFolder);
        ExcludedAreaList.EnsureDefault(dataFolder);
        DemoMedia.EnsureIn(dataFolder);
        LeftOvers.Remove(dataFolder);

        // The catalogue opens and the demo front end is packed beside the web application's build: the start is what the
        // program's first page waits for.
        var opening = Task.Run(() =>
        {
            var catalogue = CatalogueDb.Open(dataFolder);
            DemoListings.EnsureIn(catalogue);
            var configured = BundleVersions.StartWith(catalogue, options.BundleVersion, options.BundleFault);
            return (catalogue, PackAtStart(catalogue, dataFolder, options.BundleVersion, configured), PublisherKey.LoadOrCreate(dataFolder));
        });
        var certificate = options.ServeHttps ? options.HttpsCertificate ?? LoopbackCertificate.Create() : null;
        var app = Build(options, dataFolder, certificate);
        var (catalogue, packed, key) = await opening;
        var backEnd = new DevBackEnd(app, dataFolder, ownsDataFolder, catalogue, key) { certificate = certificate };
        packed.Log(backEnd.logger);
        // Read while the server starts, so the first version query finds the digest made.
        if (packed.Packed) _ = backEnd.Digests.Sha256Async(packed.Archive).ContinueWith(read => read.Exception, TaskContinuationOptions.OnlyOnFaulted);
        Map(app, backEnd, options, dataFolder);
        var brokerStart = EmbeddedBroker.StartAsync(options.MqttPort);
        var webStart = app.StartAsync();
        try
        {
            await Task.WhenAll(brokerStart, webStart);
            backEnd.broker = brokerStart.Result;
        }
        catch
        {
            if (brokerStart.IsCompletedSuccessfully) backEnd.broker = brokerStart.Result;
            await backEnd.DisposeAsync();
            throw;
        }
        var addresses = app.Urls.Select(url => new Uri(url)).ToArray();
        backEnd.port = addresses.Single(uri => uri.Scheme == Uri.UriSchemeHttp).Port;
        backEnd.WarmedUp = backEnd.warmUp.Send(backEnd.port);
        if (certificate is not null)
        {
            backEnd.securePort = addresses.Single(uri => uri.Scheme == Uri.UriSchemeHttps).Port;
            backEnd.logger.LogInformation("dev back end over https: {Host}", backEnd.SecureHost);
        }
        backEnd.logger.LogInformation("dev back end: {Host} data: {DataFolder}", backEnd.ApiHost, dataFolder);
        backEnd.logger.LogInformation("push broker: 127.0.0.1:{MqttPort} (send a notification: POST {Host}{Path} with {{\"alias\": ..., \"title\": ..., \"text\": ..., \"extras\": {{...}}}})",
            backEnd.Broker.Port, backEnd.ApiHost, NotifyEndpoint.UrlPath);
        backEnd.logger.LogInformation("publisher key: {Key}", backEnd.Key.PublicKey);
        // The never-ending script's address names the port, known only now.
        if (backEnd.CurrentBundle is { Fault: PublishFault.NeverLoads } faulty)
            await backEnd.PublishBundleAsync(faulty.Version, faulty.Fault);
        return backEnd;
    }

    private static WebApplication Build(DevBackEndOptions options, string dataFolder, LoopbackCertificate? certificate)
    {
        // The empty builder reads no settings files or variables of the process that embeds us.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = dataFolder });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            if (certificate is not null) kestrel.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(certificate.Certificate));
        });
        builder.Services.AddRoutingCore();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        if (options.LoggerProvider is null)
            builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        else
            builder.Logging.AddProvider(options.LoggerProvider);
        // The framework's own request lines carry whole query strings, tokens included.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // The host logs a failed start or stop with its whole stack, then throws it to our caller, who reports it.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        return builder.Build();
    }

    private static void Map(WebApplication app, DevBackEnd backEnd, DevBackEndOptions options, string dataFolder)
    {
        backEnd.warmUp.Use(app);
        app.UseMiddleware<RequestLog>();
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(dataFolder),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        EditionSites.Use(app);
        var versionQuery = new VersionQuery(backEnd, options, app.Services.GetRequiredService<ILogger<VersionQuery>>(), app.Lifetime.ApplicationStopping);
        app.MapGet(VersionQuery.UrlPath, versionQuery.HandleAsync);
        app.MapPost(PublishEndpoint.UrlPath, new PublishEndpoint(backEnd).HandleAsync);
        app.MapGet(UnitsEndpoint.UrlPath, context => UnitsEndpoint.HandleAsync(context, backEnd.Catalogue));
        app.MapGet(UnitsEndpoint.ScriptPath, context => UnitsEndpoint.ScriptAsync(context, backEnd.Catalogue));
        app.MapPost(NotifyEndpoint.UrlPath, new NotifyEndpoint(backEnd, app.Services.GetRequiredService<ILogger<NotifyEndpoint>>()).HandleAsync);
        // Demo units: model info, generated bundles.
        app.MapGet(ModelInfoEndpoint.UrlPath, context => ModelInfoEndpoint.HandleAsync(context, backEnd.Catalogue));
        app.MapGet(DemoUnit.Folder + "{id}/{file}", context => ModelInfoEndpoint.BundleAsync(context, backEnd.Catalogue));
        app.MapGet(TourPage.UrlPath, TourPage.HandleAsync);
        app.MapGet(PublisherKeyEndpoint.UrlPath, PublisherKeyEndpoint.For(backEnd.Key));
        app.MapGet(FaultyBundle.NeverEndingScriptPath, context => FaultyBundle.ServeNeverEndingScriptAsync(context, app.Lifetime.ApplicationStopping));
    }

    /// <summary>Full path in the data folder of the web bundle archive of a version.</summary>
    public string BundleArchivePath(string version) => BundleArchive.PathIn(DataFolder, version);

    /// <summary>
    /// Packs the demo front end as the archive of <paramref name="version"/>, then makes it the
    /// version that the version query reports; a failed pack leaves the reported version as it was.
    /// A <paramref name="fault"/> spoils the archive or the version reply on purpose.
    /// </summary>
    public async Task PublishBundleAsync(string version, PublishFault fault = PublishFault.None, string channel = Channels.Production)
    {
        if (!BundleVersion.IsValid(version))
            throw new ArgumentException($"bundle version must be {BundleVersion.Rule}: \"{version}\"", nameof(version));
        await publishing.WaitAsync();
        try
        {
            await Task.Run(() =>
            {
                DemoBundle.Pack(DemoBundle.SiteFolder, version, BundleArchivePath(version), FaultyBundle.AlterationFor(fault, ApiHost));
                Catalogue.Write((connection, transaction) =>
                {
                    BundleVersions.Publish(connection, transaction, int.Parse(version, System.Globalization.CultureInfo.InvariantCulture), BundleVersions.DemoSource, fault, 0, 0, channel);
                    return 0;
                });
            });
        }
        finally
        {
            publishing.Release();
        }
        if (fault == PublishFault.None) logger.LogInformation("published bundle version: {Version}", version);
        else logger.LogInformation("published bundle version: {Version} with the fault {Fault}", version, PublishFaults.NameOf(fault));
    }

    /// <summary>
    /// Packs the current version again when it is the demo front end's, which may have changed with the program.
    /// Everything else the back end serves works without the bundle, so a missing front end is reported, not fatal.
    /// Made before the web application exists, so what it has to say is logged afterwards.
    /// </summary>
    private static PackedAtStart PackAtStart(CatalogueDb catalogue, string dataFolder, string configuredVersion, PublishedBundle current)
    {
        var (version, fault) = current;
        var archive = BundleArchive.PathIn(dataFolder, version);
        var source = catalogue.Read(connection => BundleVersions.Find(connection, null, int.Parse(version, System.Globalization.CultureInfo.InvariantCulture)))?.Source;
        if (source != BundleVersions.DemoSource) return new(version, configuredVersion, archive, FromFolder: true, null);
        try
        {
            DemoBundle.Pack(DemoBundle.SiteFolder, version, archive, FaultyBundle.AlterationFor(fault, HostUrl(0)));
            return new(version, configuredVersion, archive, FromFolder: false, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return new(version, configuredVersion, archive, FromFolder: false, e.Message);
        }
    }

    private sealed record PackedAtStart(string Version, string ConfiguredVersion, string Archive, bool FromFolder, string? Error)
    {
        public bool Packed => !FromFolder && Error is null;

        public void Log(ILogger logger)
        {
            if (Version != ConfiguredVersion)
                logger.LogInformation("bundle version {Version}: published over the configured {Configured} (kept until the configured version changes)", Version, ConfiguredVersion);
            if (FromFolder) logger.LogInformation("web bundle version {Version}: published from a folder, {Archive}", Version, Archive);
            else if (Error is null) logger.LogInformation("packed web bundle version {Version}: {Archive}", Version, Archive);
            else logger.LogError("web bundle version {Version} not packed: {Message}", Version, Error);
        }
    }

    public async Task StopAsync()
    {
        if (stopped)
            return;
        stopped = true;
        await app.StopAsync();
        await app.DisposeAsync();
        if (broker is not null) await broker.DisposeAsync();
        Key.Dispose();
        if (ownsDataFolder)
            Directory.Delete(DataFolder, recursive: true);
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
