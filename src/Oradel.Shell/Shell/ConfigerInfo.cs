namespace Oradel.Shell;

/// <summary>
/// Process-wide endpoints, endpoint paths, local folders and the user context the page hands over.
/// The hosts are settings (<see cref="ShellSettings"/>); scheme, port and path of each are fixed here.
/// </summary>
public static class ConfigerInfo
{
    public static string ZentikWebURL = "";
    public static string FenwylWebURL = "";
    public static string CastrelWebURL = "";
    public static string Murvane_C_WebURL = "";
    public static string PlinzoWebURL = "";
    public static string IdravaWebURL = "";
    public static string testServer = "";
    public static string Server = "";

    /// <summary>HTTPS roots of the API host and of the file and image host, without a trailing slash.</summary>
    public static string ApiRoot = "";
    public static string FileRoot = "";
    /// <summary>The file and image host's name, for the one plain-HTTP file it serves.</summary>
    public static string FileHost = "";

    public static string getModel3D = "/app-service/floorPlanModel/getModel3D?";
    public static string QueryAppVersion = "/app-service/version/queryAppVersion?type=2";
    public const string ProductionChannel = "production";
    /// <summary>The update channel the version query asks for (a test group's "beta" gets versions first).</summary>
    public static string UpdateChannel = ProductionChannel;
    /// <summary>What the version query adds for the channel: nothing for production, so its query stays the plain one.</summary>
    public static string ChannelQuery => UpdateChannel == ProductionChannel ? "" : "&channel=" + Uri.EscapeDataString(UpdateChannel);
    public static string thirdLogin = "/c-api/customer/loginByChannel";
    public static string filePath = "";
    public static string jsFilePath = "";

    public static string? agentId;
    public static string? brokeId;
    public static string? token;
    public static string? unitID;
    public static string? source;
    public static string? ivtUrl;

    public static string HomeUrl => IsTestServer ? testServer : ApiRoot;

    public static string ModelURl => IsTestServer ? testServer : FileRoot;

    private static bool IsTestServer => OradelManager.Init?.isTestServer ?? false;

    public static string getPlatform() => "android";

    /// <summary>
    /// The endpoint with the user context as its query. Values come from the page, so each is
    /// escaped as query data: an "&amp;" or "=" inside a value cannot add or change a parameter.
    /// </summary>
    public static string GetURL(string type) =>
        HomeUrl + type + "agentId=" + Escape(agentId) + "&brokeId=" + Escape(brokeId) + "&token=" + Escape(token) + "&source=" + Escape(source);

    private static string Escape(string? value) => value is null ? "" : Uri.EscapeDataString(value);

    /// <summary>Builds every address from the build's host names; scheme, port and path are fixed here.</summary>
    public static void UseHosts(ShellHosts hosts)
    {
        ApiRoot = "https://" + hosts.ApiHost;
        FileRoot = "https://" + hosts.FileHost;
        FileHost = hosts.FileHost;
        ZentikWebURL = "https://" + hosts.EditionWebHost + "/Zentik";
        FenwylWebURL = "https://" + hosts.EditionWebHost + "/Fenwyl";
        CastrelWebURL = "https://" + hosts.EditionWebHost + "/castrel/";
        Murvane_C_WebURL = "http://" + WithPort(hosts.DevWebHost, 8080);
        PlinzoWebURL = "https://" + hosts.PlinzoWebHost + "/";
        IdravaWebURL = "http://" + hosts.IdravaWebHost;
        testServer = "http://" + hosts.TestServerHost;
        Server = "http://" + WithPort(hosts.DevWebHost2, 8080) + "/";
    }

    private static string WithPort(string host, int port) => host.Contains(':') ? host : host + ":" + port;

    /// <summary>Sets the folders below the app's persistent data directory.</summary>
    public static void UseDataFolder(string persistentDataPath)
    {
        jsFilePath = persistentDataPath;
        filePath = persistentDataPath + "/Data";
    }
}
