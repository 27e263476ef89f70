namespace Oradel.Shell;

/// <summary>What the shell asks of the push client, found in the scene: the device's registration and its alias.</summary>
public interface IPushAliases
{
    /// <summary>Request numbers that the push client echoes in its result.</summary>
    public const int AgentAlias = 11;
    public const int TenantAlias = 13;

    string RegistrationID { get; }

    void SetAlias(int sequence, string alias);

    void DeleteAlias(int sequence);
}
