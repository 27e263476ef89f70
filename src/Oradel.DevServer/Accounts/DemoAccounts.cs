using Oradel.DevServer.Models;

namespace Oradel.DevServer.Accounts;

/// <summary>The demo accounts of the development back end, one per sign-in platform by the page's name for it.</summary>
public static class DemoAccounts
{
    public static IReadOnlyDictionary<string, SocialAccount> ByPlatform { get; } = new Dictionary<string, SocialAccount>
    {
        // A name outside ASCII and one with an apostrophe, as real names are.
        ["facebook"] = new("Ana Müller", "fb-1000001", "ana.mueller@example.com", Avatar((0x3b, 0x59, 0x98))),
        ["google"] = new("Ben O'Neill", "g-2000002", "ben.oneill@example.com", Avatar((0xdb, 0x44, 0x37))),
    };

    /// <summary>A round badge in the account's colour on white.</summary>
    private static byte[] Avatar((byte R, byte G, byte B) colour) =>
        Png.Paint(64, 64, (x, y) => (x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f) <= 30 * 30 ? colour : ((byte)255, (byte)255, (byte)255));
}
