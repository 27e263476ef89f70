using Oradel.Engine;

namespace Oradel.TestSupport;

/// <summary>The push client of a run without a push service: what it is asked is kept in order; opening a notification is the caller's.</summary>
public sealed class HeadlessPushClient : IPushClient
{
    private readonly List<string> _calls = new();

    public string RegistrationId { get; set; } = "headless-registration";

    /// <summary>The alias the service holds for this device, or null.</summary>
    public string? Alias { get; private set; }

    public string? ReceiverName { get; private set; }

    /// <summary>Each request as text, e.g. "setAlias 11 agent-7".</summary>
    public IReadOnlyList<string> Calls => _calls;

    public void RequestPermission() => _calls.Add("requestPermission");

    public void SetDebugMode(bool enable) => _calls.Add("debug " + enable);

    public void Init(string receiverName)
    {
        ReceiverName = receiverName;
        _calls.Add("init " + receiverName);
    }

    public void SetAlias(int sequence, string alias)
    {
        Alias = alias;
        _calls.Add($"setAlias {sequence} {alias}");
    }

    public void DeleteAlias(int sequence)
    {
        Alias = null;
        _calls.Add($"deleteAlias {sequence}");
    }

    public string GetRegistrationId() => RegistrationId;
}
