using System.Text.RegularExpressions;
using PuppeteerSharp;

namespace Oradel.Desktop.WebView;

/// <summary>
/// Makes the page see the phone the program stands for: a touch screen with several touch points and
/// a coarse pointer, and the user agent of an Android phone of the given model on this Chromium's version.
/// </summary>
internal static partial class PhoneEmulation
{
    public const int MaxTouchPoints = 5;
    public const string AndroidVersion = "14";

    public static async Task ApplyAsync(CDPSession session, string deviceModel)
    {
        var version = await session.SendAsync("Browser.getVersion");
        var product = version?.GetProperty("product").GetString() ?? "";
        var fullVersion = product.Contains('/') ? product[(product.IndexOf('/') + 1)..] : "0.0.0.0";
        await session.SendAsync("Emulation.setUserAgentOverride", new
        {
            userAgent = UserAgent(deviceModel, fullVersion),
            platform = "Linux armv8l",
            userAgentMetadata = new
            {
                brands = new[] { new { brand = "Chromium", version = fullVersion.Split('.')[0] } },
                fullVersion,
                platform = "Android",
                platformVersion = AndroidVersion,
                architecture = "arm",
                model = deviceModel,
                mobile = true,
            },
        });
        await EnableTouchAsync(session);
    }

    /// <summary>Called again after each viewport change, which turns touch emulation off.</summary>
    public static Task EnableTouchAsync(CDPSession session) =>
        session.SendAsync("Emulation.setTouchEmulationEnabled", new { enabled = true, maxTouchPoints = MaxTouchPoints });

    /// <summary>The user agent of Chrome on an Android phone; the model loses what would break the header.</summary>
    public static string UserAgent(string deviceModel, string chromeVersion) =>
        $"Mozilla/5.0 (Linux; Android {AndroidVersion}; {UnsafeInHeader().Replace(deviceModel, "")}) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/{chromeVersion} Mobile Safari/537.36";

    [GeneratedRegex(@"[^\x20-\x7E]|[;()]")]
    private static partial Regex UnsafeInHeader();
}
