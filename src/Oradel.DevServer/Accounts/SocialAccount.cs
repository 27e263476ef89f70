namespace Oradel.DevServer.Accounts;

/// <summary>A social account that the sign-in stand-in signs in with: its name, ID, e-mail and picture (PNG; empty for none).</summary>
public sealed record SocialAccount(string Name, string Id, string Email, byte[] Picture);
