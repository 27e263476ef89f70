/*
 * Runs the push receiver against the web shell: a recording client replaces the platform's push
 * client, a test builds the shell with Shell(), hands notification text to OnOpenNotification or a
 * page message to the view, and then reads the evaluated scripts, the log and the client's calls.
 * The receiver holds one pending type and id in static fields, which outlive a test, as does the
 * installed client. That is why the class sits in the collection that does not run in parallel and
 * why Dispose puts the previous client back.
 */
using Oradel.Engine;
using Oradel.Shell.Tests.Web;

namespace Oradel.Shell.Tests.Push;

/// <summary>The push receiver in the shell around the web view panel, with a push client that records what it is asked.</summary>
[Collection("Shell statics")]
public sealed class JPushCtrlTests : IDisposable
{
    private const string UserContext = """{"agentId":"agent-7","token":"t","brokeId":"b1"}""";
    /// <summary>
    /// Field initializers run before the constructor body, so this still captures the client that
    /// was installed before the test's own.
    /// </summary>
    private readonly IPushClient _previous = Platform.Push;
    private readonly HeadlessPushClient _client = new() { RegistrationId = "0123abcd" };
    /// <summary>
    /// Stays null until a test calls Shell(), which is why Dispose checks it.
    /// </summary>
    private WebShell? _shell;
    private JPushCtrl _receiver = null!;

    /// <summary>
    /// The client has to be in place before Shell() adds the receiver, because starting the
    /// receiver already calls it.
    /// </summary>
    public JPushCtrlTests() => Platform.Push = _client;

    public void Dispose()
    {
        _shell?.Dispose();
        Platform.Push = _previous;
    }

    /// <summary>
    /// Builds the shell first, then the receiver, and runs one frame. When it returns, the
    /// receiver's start-up calls have reached the client, and no page is open yet; a test opens one
    /// itself.
    /// </summary>
    private WebShell Shell(Action<OradelManager>? configure = null)
    {
        _shell = new WebShell(configure);
        _receiver = new SceneObject("JPush").AddComponent<JPushCtrl>();
        _shell.Frames(1);
        return _shell;
    }

    /// <summary>
    /// Type and id travel as one comma-joined string, type first. Nothing is escaped here, so this
    /// suits only values without quotes, backslashes or line breaks.
    /// </summary>
    private static string Control(string messageType, string businessId) => $"window.App.ControlNotificationFn('{messageType},{businessId}');";

    [Fact]
    public void Starting_asks_for_permission_turns_debug_on_and_starts_the_client_with_the_receivers_name()
    {
        Shell();

        Assert.Equal(["requestPermission", "debug True", "init JPush"], _client.Calls);
    }

    /// <summary>
    /// The extras may be an object, a correctly escaped string, or an object wrapped in quotes
    /// without escaping, which is not valid JSON but must still be read. Numbers turn into text and
    /// null or missing members into empty text: a null type with id 77 gives
    /// ControlNotificationFn(',77'). Braces inside the title, the text or an id must not confuse
    /// the reading.
    /// </summary>
    [Theory]
    [InlineData("""{"title":"t","extras":{"messageType":"news","businessId":"B-7"}}""", "news", "B-7")]
    [InlineData("""{"title":"t","extras":"{"messageType":"news","businessId":"B-7"}"}""", "news", "B-7")]
    [InlineData("""{"extras":{"businessId":"B-7"}}""", "", "B-7")]
    [InlineData("""{"extras":{"messageType":"news"}}""", "news", "")]
    [InlineData("""{"extras":{"messageType":3,"businessId":1200}}""", "3", "1200")]
    [InlineData("""{"extras":{"messageType":null,"businessId":77}}""", "", "77")]
    [InlineData("""{"title":"{New} flat","text":"garden {B-7}","extras":{"messageType":"news","businessId":"B-7"}}""", "news", "B-7")]
    [InlineData("""{"title":"t","extras":"{\"messageType\":\"news\",\"businessId\":\"B-7\"}"}""", "news", "B-7")]
    [InlineData("""{"title":"{New} flat","extras":"{"messageType":"news","businessId":"{B-7}"}","text":"x"}""", "news", "{B-7}")]
    public void An_opened_notification_reaches_the_loaded_page_with_its_type_and_business_id(string notification, string messageType, string businessId)
    {
        var shell = Shell();
        shell.OpenOnBuiltInPage();

        _receiver.OnOpenNotification(notification);

        Assert.Equal([Control(messageType, businessId)], shell.View.Evaluated);
        // Delivery empties the pair, so a later page load or panel change has nothing left to
        // send.
        Assert.Equal(("", ""), (JPushCtrl.messageType, JPushCtrl.businessId));
        Assert.Contains("recv---openNotification---" + notification, shell.Log);
        // The receiver logs "send_webview=null" when it finds no web view to send to, so any other
        // ending shows that it found one.
        Assert.Contains(shell.Log, l => l.StartsWith("send_webview=") && l != "send_webview=null");
    }

    /// <summary>
    /// All three rows end with an empty pair, but an empty extras object counts as normal, while
    /// missing extras or extras that are plain text also log a failure.
    /// </summary>
    [Theory]
    [InlineData("""{"title":"t"}""", true)]
    [InlineData("""{"extras":{}}""", false)]
    [InlineData("""{"extras":"plain text"}""", true)]
    public void A_notification_without_extras_members_clears_the_pair_and_sends_nothing(string notification, bool logsFailure)
    {
        var shell = Shell();
        (JPushCtrl.messageType, JPushCtrl.businessId) = ("old", "B-1");
        shell.OpenOnBuiltInPage();

        _receiver.OnOpenNotification(notification);

        Assert.Empty(shell.View.Evaluated);
        Assert.Equal(("", ""), (JPushCtrl.messageType, JPushCtrl.businessId));
        Assert.Equal(logsFailure, shell.Log.Any(l => l.StartsWith("OnOpenNotification=")));
    }

    /// <summary>
    /// The last row is well-formed JSON, but an array instead of an object, and is handled like
    /// broken text. Unlike a failure in the extras alone, which empties the pair, a failure here
    /// keeps it and logs under "ex:".
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"extras":{"messageType":"news",}""")]
    [InlineData("""["extras"]""")]
    public void Text_that_does_not_parse_is_logged_and_leaves_the_pending_pair_as_it_was(string notification)
    {
        var shell = Shell();
        // Opens the panel without finishing a page load, so the pair set next is not delivered
        // before the notification arrives.
        shell.Open();
        (JPushCtrl.messageType, JPushCtrl.businessId) = ("news", "B-1");

        _receiver.OnOpenNotification(notification);

        Assert.Equal(("news", "B-1"), (JPushCtrl.messageType, JPushCtrl.businessId));
        Assert.Contains(shell.Log, l => l.StartsWith("ex:"));
    }

    [Fact]
    public void A_notification_opened_before_the_first_page_load_is_delivered_once_after_it()
    {
        var shell = Shell();
        shell.Open();

        _receiver.OnOpenNotification("""{"extras":{"messageType":"news","businessId":"B-7"}}""");
        Assert.Empty(shell.View.Evaluated);

        // The first finished load delivers the pair; the second shows that it is not sent again.
        // Only scripts naming a notification are compared, so others run at page load do not
        // matter.
        shell.View.FinishPage(shell.BuiltInPage);
        shell.View.FinishPage(shell.BuiltInPage);

        Assert.Equal([Control("news", "B-7")], shell.View.Evaluated.Where(j => j.Contains("Notification")));
    }

    [Theory]
    [InlineData("unit", """{"agentId":"a","token":"t","brokeId":"b"}""")]
    [InlineData("openPdf", "http://127.0.0.1:9/brochure.pdf")]
    public void A_notification_opened_while_another_panel_shows_reaches_the_page_once_when_the_web_view_shows_again(string action, string data)
    {
        var shell = Shell();
        shell.OpenOnBuiltInPage();
        shell.View.Send(WebShell.Message(action, data));
        shell.Frames(1);
        // Counted after the other panel has opened, so that the check below sees only what the
        // notification itself causes.
        var before = shell.View.Evaluated.Count;

        _receiver.OnOpenNotification("""{"extras":{"messageType":"news","businessId":"B-7"}}""");
        Assert.Equal(before, shell.View.Evaluated.Count);
        // Showing the web view again delivers the waiting pair. The panel is then covered and
        // shown a second time to prove that the pair went out just once.
        UIManager.Instance.PushPanel(UIPanelType.UIWebViewPanel, false);
        shell.Frames(1);
        shell.View.Send(WebShell.Message(action, data));
        UIManager.Instance.PushPanel(UIPanelType.UIWebViewPanel, false);
        shell.Frames(1);

        Assert.Equal([Control("news", "B-7")], shell.View.Evaluated.Where(j => j.Contains("Notification")));
        Assert.Contains("send_webview=null", shell.Log);
    }

    /// <summary>
    /// The pending pair is a single slot, not a queue: the second notification overwrites the
    /// first, which never reaches the page.
    /// </summary>
    [Fact]
    public void Of_two_notifications_opened_while_the_first_page_loads_only_the_second_reaches_it()
    {
        var shell = Shell();
        shell.Open();

        _receiver.OnOpenNotification("""{"extras":{"messageType":"news","businessId":"B-1"}}""");
        _receiver.OnOpenNotification("""{"extras":{"messageType":"visit","businessId":"B-2"}}""");
        shell.View.FinishPage(shell.BuiltInPage);

        Assert.Equal([Control("visit", "B-2")], shell.View.Evaluated.Where(j => j.Contains("Notification")));
    }

    [Fact]
    public void Without_a_web_view_panel_the_pair_waits()
    {
        Shell();

        _receiver.OnOpenNotification("""{"extras":{"messageType":"news","businessId":"B-7"}}""");

        Assert.Equal(("news", "B-7"), (JPushCtrl.messageType, JPushCtrl.businessId));
        Assert.Contains("send_webview=null", _shell!.Log);
    }

    /// <summary>
    /// This edition calls a different page function and passes a JSON object with the id before the
    /// type, instead of the comma-joined string.
    /// </summary>
    [Fact]
    public void The_murvane_c_edition_gets_the_notification_as_id_and_type()
    {
        var shell = Shell(c => c.isMurvaneC = true);
        shell.OpenOnBuiltInPage();

        _receiver.OnOpenNotification("""{"extras":{"messageType":"news","businessId":"B-7"}}""");

        Assert.Equal(["""window.App.notificationTo('{"id":"B-7","type":"news"}');"""], shell.View.Evaluated);
    }

    /// <summary>
    /// The apostrophe in the type becomes \' so that it cannot end the script's string early. The
    /// id is decoded from JSON to B, a backslash, 1 and a line break, and both special characters
    /// are escaped again for the script.
    /// </summary>
    [Fact]
    public void A_notifications_text_reaches_the_page_as_data_inside_one_escaped_call()
    {
        var shell = Shell();
        shell.OpenOnBuiltInPage();

        _receiver.OnOpenNotification("""{"extras":{"messageType":"x');alert(document.cookie);//","businessId":"B\\1\n"}}""");

        Assert.Equal([@"window.App.ControlNotificationFn('x\');alert(document.cookie);//,B\\1\n');"], shell.View.Evaluated);
    }

    [Fact]
    public void Signing_in_sets_the_agents_alias_and_signing_out_removes_it_each_with_request_number_eleven()
    {
        var shell = Shell();
        shell.OpenOnBuiltInPage();

        shell.View.Send(WebShell.Message("login", UserContext));
        Assert.Equal("agent-7", _client.Alias);
        shell.View.Send(WebShell.Message("onLogout"));

        Assert.Null(_client.Alias);
        // The filter drops the calls made at start-up; what remains must be exactly one set and
        // one delete, in that order.
        Assert.Equal(["setAlias 11 agent-7", "deleteAlias 11"], _client.Calls.Where(c => c.Contains("Alias")));
        Assert.Contains("regid=0123abcd", shell.Log);
    }

    /// <summary>
    /// Here the alias comes from tenantId, not agentId, and the request number is 13 instead of 11.
    /// </summary>
    [Fact]
    public void The_plinzo_edition_sets_the_tenant_alias_with_request_number_thirteen()
    {
        var shell = Shell(c => c.isPlinzoApp = true);
        shell.OpenOnBuiltInPage();

        shell.View.Send(WebShell.Message("login", """{"tenantId":"tenant-4"}"""));

        Assert.Equal(["setAlias 13 tenant-4"], _client.Calls.Where(c => c.Contains("Alias")));
    }
}
