using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// The push receiver: it starts the push client, keeps the business ID and message type of the last
/// opened notification until the web view panel has passed them to the page, and is the scene's way to
/// the client's alias and registration ID.
/// </summary>
public sealed class JPushCtrl : Component, IPushAliases, IPushReceiver
{
    public static string messageType = "";
    public static string businessId = "";

    protected override void Start()
    {
        Platform.Push.RequestPermission();
        Platform.Push.SetDebugMode(true);
        Platform.Push.Init(SceneObject.Name);
    }

    public string RegistrationID => Platform.Push.GetRegistrationId();

    public void SetAlias(int sequence, string alias) => Platform.Push.SetAlias(sequence, alias);

    public void DeleteAlias(int sequence) => Platform.Push.DeleteAlias(sequence);

    public void OnOpenNotification(string jsonStr)
    {
        try
        {
            Debug.Log("recv---openNotification---" + jsonStr);
            var json = NotificationJson.Parse(jsonStr);
            messageType = "";
            businessId = "";
            try
            {
                var extras = NotificationJson.Extras(json);
                if (BridgeData.Has(extras, "messageType")) messageType = BridgeData.TextOf(extras, "messageType");
                if (BridgeData.Has(extras, "businessId")) businessId = BridgeData.TextOf(extras, "businessId");
            }
            catch (Exception e)
            {
                Debug.Log("OnOpenNotification=" + e.Message);
            }
            var panel = Scene.FindComponent<UIWebViewPanel>();
            Debug.Log("send_webview=" + (panel?.Name ?? "null"));
            panel?.onPushNotification();
        }
        catch (Exception e)
        {
            Debug.Log("ex:" + e.Message);
        }
    }

    public void OnJPushTagOperateResult(string result) => Debug.Log(result);

    public void OnJPushAliasOperateResult(string result) => Debug.Log(result);
}
