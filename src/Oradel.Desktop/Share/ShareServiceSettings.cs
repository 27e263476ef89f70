using Microsoft.Extensions.Configuration;
using Oradel.DevServer.Accounts;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// The sign-in and share stand-in's settings: the app's registration with the service ("Share:AppKey"),
/// the platforms whose app counts as not installed ("Share:NotInstalled", names joined by ","; WhatsApp
/// by default), and the account each sign-in platform signs in with ("Share:Accounts:facebook:Name", "Id",
/// "Email", "Picture" as an image file); a platform without one signs in with the dev back end's demo account.
/// </summary>
public sealed record ShareServiceSettings
{
    public const string DemoAppKey = "oradel-demo";

    public string AppKey { get; init; } = DemoAppKey;
    public IReadOnlySet<PlatformType> NotInstalled { get; init; } = new HashSet<PlatformType> { PlatformType.WhatsApp };
    public IReadOnlyDictionary<PlatformType, SocialAccount> Accounts { get; init; } = DemoAccountsByPlatform();

    public static ShareServiceSettings From(IConfigurationSection section)
    {
        var settings = new ShareServiceSettings();
        if (section["AppKey"] is { } appKey) settings = settings with { AppKey = appKey.Trim() };
        if (section["NotInstalled"] is { } names)
            settings = settings with
            {
                NotInstalled = names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                    .Select(name => Platform(name, "Share:NotInstalled")).ToHashSet(),
            };
        var accounts = settings.Accounts.ToDictionary();
        foreach (var configured in section.GetSection("Accounts").GetChildren())
            accounts[Platform(configured.Key, "Share:Accounts")] = Account(configured);
        return settings with { Accounts = accounts };
    }

    private static Dictionary<PlatformType, SocialAccount> DemoAccountsByPlatform() =>
        DemoAccounts.ByPlatform.ToDictionary(a => Platform(a.Key, "demo accounts"), a => a.Value);

    private static PlatformType Platform(string name, string setting) =>
        Enum.GetValues<PlatformType>().Where(p => p.ToString().Equals(name, StringComparison.OrdinalIgnoreCase)).Select(p => (PlatformType?)p).FirstOrDefault()
        ?? throw new SettingsError($"{setting}: \"{name}\" is not one of {string.Join(", ", Enum.GetNames<PlatformType>())}");

    private static SocialAccount Account(IConfigurationSection account)
    {
        var path = account.Path;
        string Required(string key) => account[key] is { Length: > 0 } value ? value : throw new SettingsError($"{path}:{key} is missing");
        var picture = account["Picture"] is { Length: > 0 } file
            ? File.Exists(file) ? File.ReadAllBytes(file) : throw new SettingsError($"{path}:Picture: no file {file}")
            : [];
        return new SocialAccount(Required("Name"), Required("Id"), account["Email"] ?? "", picture);
    }
}
