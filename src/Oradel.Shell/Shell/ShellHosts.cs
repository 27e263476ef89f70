namespace Oradel.Shell;

/// <summary>
/// The host names of a build (a host with an optional port, no scheme, no path). Which scheme,
/// port and path each address gets is fixed by <see cref="ConfigerInfo.UseHosts"/>.
/// </summary>
public sealed record ShellHosts
{
    public string ApiHost { get; init; } = "";
    public string FileHost { get; init; } = "";
    public string EditionWebHost { get; init; } = "";
    public string PlinzoWebHost { get; init; } = "";
    public string IdravaWebHost { get; init; } = "";
    public string TestServerHost { get; init; } = "";
    /// <summary>The development web server of the Murvane-C edition (port 8080).</summary>
    public string DevWebHost { get; init; } = "";
    /// <summary>The development web server of the base edition (port 8080).</summary>
    public string DevWebHost2 { get; init; } = "";

    /// <summary>Every host on one back end, as a development back end serves them all.</summary>
    public static ShellHosts AllOn(string host) => new()
    {
        ApiHost = host, FileHost = host, EditionWebHost = host, PlinzoWebHost = host, IdravaWebHost = host,
        TestServerHost = host, DevWebHost = host, DevWebHost2 = host,
    };

    public IEnumerable<(string Name, string Value)> All() =>
    [
        (nameof(ApiHost), ApiHost), (nameof(FileHost), FileHost), (nameof(EditionWebHost), EditionWebHost),
        (nameof(PlinzoWebHost), PlinzoWebHost), (nameof(IdravaWebHost), IdravaWebHost),
        (nameof(TestServerHost), TestServerHost), (nameof(DevWebHost), DevWebHost), (nameof(DevWebHost2), DevWebHost2),
    ];

    /// <summary>The names of the hosts that are not a bare host name with an optional port.</summary>
    public IEnumerable<string> Invalid() => All().Where(h => !IsHost(h.Value)).Select(h => $"{h.Name} = \"{h.Value}\"");

    private static bool IsHost(string value) =>
        value.Length > 0 && !value.Contains('/') && !value.Contains('@') && !value.Contains('?') && !value.Contains('#')
        && Uri.TryCreate("http://" + value, UriKind.Absolute, out var uri) && uri.Host.Length > 0 && uri.PathAndQuery == "/";
}
