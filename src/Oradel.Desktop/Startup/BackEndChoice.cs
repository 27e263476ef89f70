using System.Net;
using System.Net.Sockets;
using Oradel.DevServer;
using Oradel.DevServer.Hosting;
using Oradel.Shell;

namespace Oradel.Desktop;

/// <summary>
/// Where the shell's requests go: the configured hosts, or, with none configured, a dev back end
/// started in this process on loopback and reached through the test-server switch.
/// </summary>
public static class BackEndChoice
{
    /// <summary>The port the demo page looks for images and PDFs on when it is opened from disk.</summary>
    public const int EmbeddedPort = 5080;

    /// <param name="certificate">The embedded back end's https certificate, made before Chromium so that it trusts this one key; null makes one.</param>
    public static async Task<(ShellHosts Hosts, BuildSettings Build, DevBackEnd? Embedded)> ChooseAsync(DesktopSettings settings, string dataFolder,
        LoopbackCertificate? certificate = null)
    {
        if (settings.Hosts is { } hosts) return (hosts, settings.Build, null);

        var embedded = await StartEmbeddedAsync(new DevBackEndOptions
        {
            DataFolder = Path.Combine(dataFolder, DevBackEnd.EmbeddedFolderName), Port = EmbeddedPort, ServeHttps = true, HttpsCertificate = certificate,
        });
        var host = new Uri(embedded.ApiHost).Authority;
        // The editions whose web address is https find the same service on its https port.
        var secureHost = new Uri(embedded.SecureHost!).Authority;
        Oradel.Engine.Debug.Log($"no hosts configured: using the embedded dev back end at {embedded.ApiHost} "
            + $"(publish a bundle: curl -X POST '{embedded.ApiHost}/admin/publish?version=N')");
        return (ShellHosts.AllOn(host) with { EditionWebHost = secureHost, PlinzoWebHost = secureHost }, settings.Build with { isTestServer = true }, embedded);
    }

    /// <summary>On the usual port when it is free, else on any free one (another instance may hold it).</summary>
    internal static async Task<DevBackEnd> StartEmbeddedAsync(DevBackEndOptions options)
    {
        // Looked at first: a start that fails on its port has made the whole back end in vain (0.15 s of the first page).
        if (TakenBy(options.Port) is { } taken) return await StartOnAFreePortAsync(options, taken);
        try
        {
            return await DevBackEnd.StartAsync(options);
        }
        catch (IOException e)
        {
            return await StartOnAFreePortAsync(options, e.Message);
        }
    }

    private static Task<DevBackEnd> StartOnAFreePortAsync(DevBackEndOptions options, string why)
    {
        Oradel.Engine.Debug.Log($"port {options.Port} is taken ({why}); the dev back end takes a free one");
        return DevBackEnd.StartAsync(options with { Port = 0 });
    }

    /// <summary>Why the loopback port cannot be listened on, as the web server would bind it; null when it can.</summary>
    private static string? TakenBy(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return null;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            return e.Message;
        }
    }
}
