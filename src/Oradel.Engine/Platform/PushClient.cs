namespace Oradel.Engine;

/// <summary>
/// The push notification client. It reaches its receiver, the scene object named when it starts, by
/// calling the receiver's <see cref="IPushReceiver"/> operations with one text each, on the main thread.
/// </summary>
public interface IPushClient
{
    void RequestPermission();

    void SetDebugMode(bool enable);

    /// <summary>Starts the client; its callbacks go to the active scene object of this name.</summary>
    void Init(string receiverName);

    /// <summary>Tells the push service which user this device belongs to; the result echoes the sequence.</summary>
    void SetAlias(int sequence, string alias);

    void DeleteAlias(int sequence);

    /// <summary>This device's identity with the push service; the same for every run on this device.</summary>
    string GetRegistrationId();
}

/// <summary>What the push client calls on its receiver.</summary>
public interface IPushReceiver
{
    /// <summary>The user opened a notification; the text is its JSON, with its "extras".</summary>
    void OnOpenNotification(string jsonStr);

    void OnJPushTagOperateResult(string result);

    void OnJPushAliasOperateResult(string result);
}
