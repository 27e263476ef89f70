using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Oradel.Desktop.Tests.Smoke;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>
/// A run traced with strace in a network namespace that has only loopback (so nothing could leave even if asked):
/// no connection, no packet and no name look-up outside loopback, in a default run (the embedded back end) and with
/// hosts configured (a back end of its own in the namespace), where Chromium's own services are not looked up either.
/// </summary>
public sealed partial class LoopbackOnlyTrafficTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-traffic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The namespace is the run's own, so any port is free in it.
    private const string BackEndHost = "127.0.0.1:5099";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_contacts_nothing_outside_loopback(bool hostsConfigured)
    {
        DesktopProgram.GrantStartupPermissions(_folder);
        var trace = Path.Combine(_folder, "connections.trace");
        string[] hosts = hostsConfigured
            ? new[] { "ApiHost", "FileHost", "EditionWebHost", "PlinzoWebHost", "IdravaWebHost", "TestServerHost", "DevWebHost", "DevWebHost2" }.Select(h => $"--Hosts:{h}={BackEndHost}").ToArray()
            : [];
        // The back end runs for the program's run and ends with it.
        var script = hostsConfigured
            ? $"ip link set lo up && {{ {DesktopProgram.DotNet} {Path.Combine(AppContext.BaseDirectory, "Oradel.DevServer.dll")} --port 5099 --data {Path.Combine(_folder, "backend")} >/dev/null 2>&1 & b=$!; sleep 3; \"$@\"; s=$?; kill $b; wait $b; exit $s; }}"
            : "ip link set lo up && exec \"$@\"";
        var (exitCode, log) = RunTraced(trace, script, ["--frames", "1200", "--Desktop:DebugLog=true", .. hosts]);

        Assert.True(exitCode == 0, $"the program ended with {exitCode}:\n{log}");
        Assert.Contains("webview: page loaded", log);
        var lines = File.ReadAllLines(trace);
        Assert.Contains(lines, l => l.Contains("connect(") && l.Contains(hostsConfigured ? "htons(5099)" : "127.0.0.1"));
        var outside = lines.Where(SendsOutside).ToList();
        Assert.True(outside.Count == 0, $"{outside.Count} connection(s) or packet(s) outside loopback:\n{string.Join("\n", outside.Take(20))}");
    }

    /// <summary>
    /// A TCP connection to, or a packet for, an address other than loopback, or any name look-up. A UDP socket
    /// connected without sending (Chromium's check whether IPv6 is routed) makes no traffic and is not counted.
    /// </summary>
    internal static bool SendsOutside(string line)
    {
        var call = SyscallName().Match(line);
        if (!call.Success) return false;
        var name = call.Groups[1].Value;
        if (line.Contains("htons(53)")) return true;
        var outside = Addresses().Matches(line).Select(m => m.Groups["ip"].Value).Any(ip => !IsLocal(ip));
        if (!outside) return false;
        return name != "connect" || !line.Contains("<UDP", StringComparison.Ordinal);
    }

    private static bool IsLocal(string text) =>
        IPAddress.TryParse(text, out var ip) && (IPAddress.IsLoopback(ip) || ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any)
            || (ip.IsIPv4MappedToIPv6 && IPAddress.IsLoopback(ip.MapToIPv4())));

    /// <param name="script">The shell script run in the namespace; it runs the traced program given as its arguments.</param>
    private (int ExitCode, string Log) RunTraced(string trace, string script, string[] args)
    {
        // A namespace of its own: loopback only, brought up before anything runs in it.
        var start = new ProcessStartInfo("unshare")
        {
            WorkingDirectory = _folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] inside =
        [
            Environment.IsPrivilegedProcess ? "-n" : "-rn", "sh", "-c", script, "sh",
            DesktopProgram.RequireOnPath("xvfb-run"), "-n", DesktopProgram.FreeDisplay().ToString(), "-s", "-screen 0 1280x1024x24",
            DesktopProgram.RequireOnPath("strace"), "-f", "-qq", "-yy", "-e", "trace=connect,sendto,sendmsg,sendmmsg", "-o", trace,
            DesktopProgram.DotNet, DesktopProgram.ProgramDll, .. args,
        ];
        foreach (var arg in inside) start.ArgumentList.Add(arg);
        start.Environment["XDG_DATA_HOME"] = _folder;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_folder, "config");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the traced run did not end");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    [GeneratedRegex(@"^\d+\s+(connect|sendto|sendmsg|sendmmsg)\(")]
    private static partial Regex SyscallName();

    [GeneratedRegex(@"inet_addr\(""(?<ip>[^""]+)""\)|inet_pton\(AF_INET6?, ""(?<ip>[^""]+)""|->\[?(?<ip>[0-9a-fA-F.:]+?)\]?:\d+\]")]
    private static partial Regex Addresses();
}
