using Oradel.DevServer;
using Oradel.Shell;

namespace Oradel.Desktop;

/// <summary>
/// Where the shell's requests go: the configured hosts, or, with none configured, a dev back end
/// started in this process on loopback and reached through the test-server switch.
/// </summary>
public static class BackEndChoice
{
    public static async Task<(ShellHosts Hosts, BuildSettings Build, DevBackEnd? Embedded)> ChooseAsync(DesktopSettings settings, string dataFolder)
    {
        if (settings.Hosts is { } hosts) return (hosts, settings.Build, null);

        var embedded = await DevBackEnd.StartAsync(new DevBackEndOptions { DataFolder = Path.Combine(dataFolder, "devserver") });
        var host = new Uri(embedded.ApiHost).Authority;
        Oradel.Engine.Debug.Log($"no hosts configured: using the embedded dev back end at {embedded.ApiHost} "
            + $"(publish a bundle: curl -X POST '{embedded.ApiHost}/admin/publish?version=N')");
        var everywhere = new ShellHosts
        {
            ApiHost = host, FileHost = host, EditionWebHost = host, PlinzoWebHost = host, IdravaWebHost = host,
            TestServerHost = host, DevWebHost = host, DevWebHost2 = host,
        };
        return (everywhere, settings.Build with { isTestServer = true }, embedded);
    }
}
