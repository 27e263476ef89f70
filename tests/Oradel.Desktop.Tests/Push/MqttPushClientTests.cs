/*
 * Runs the push client against the dev back end's own broker, each test starting with a client
 * already connected. Notifications go through the back end or straight to the broker, and the
 * rig's Until runs frames until the banner, a list or the log shows the result. That something did
 * not arrive cannot be waited for, so tests send a marker after it and compare what came. The last
 * tests close the client or run two on one data folder, where the registration ID and the alias
 * are kept.
 */
using Oradel.DevServer;
using Oradel.DevServer.Push;
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.Push;

/// <summary>
/// Classes in one xUnit collection do not run side by side, which these need: they read static
/// fields such as JPushCtrl's.
/// </summary>
[Collection("Desktop statics")]
public sealed class MqttPushClientTests : IAsyncLifetime
{
    private DevBackEnd _backEnd = null!;
    private PushRig _rig = null!;

    public async Task InitializeAsync()
    {
        _backEnd = await DevBackEnd.StartAsync(new DevBackEndOptions());
        _rig = new PushRig(_backEnd.Broker.Port);
        _rig.Until(() => _rig.Client.IsConnected, "the client to connect");
    }

    public async Task DisposeAsync()
    {
        await _rig.DisposeAsync();
        await _backEnd.DisposeAsync();
    }

    private Task NotifyAsync(object request) => PushRig.NotifyAsync(_backEnd, request);

    /// <summary>
    /// Collects only from the call on, so a test calls it before sending anything.
    /// </summary>
    private List<PushNotification> Arrivals()
    {
        var arrived = new List<PushNotification>();
        _rig.Client.Arrived += arrived.Add;
        return arrived;
    }

    [Fact]
    public async Task A_notification_to_the_registration_id_shows_on_the_banner_and_opened_reaches_the_receiver()
    {
        await NotifyAsync(new
        {
            registrationId = _rig.Client.GetRegistrationId(), title = "Viewing confirmed", text = "Tomorrow 10:00",
            extras = new { messageType = "visit", businessId = "B-7" },
        });
        _rig.Until(() => _rig.Banner.Showing is not null, "the banner");

        Assert.Equal(("Viewing confirmed", "Tomorrow 10:00"), (_rig.Banner.Showing!.Title, _rig.Banner.Showing.Text));
        // Showing the banner passes nothing on; the extras reach the receiver only when the
        // notification is opened.
        Assert.Equal(("", ""), (JPushCtrl.messageType, JPushCtrl.businessId));
        _rig.Harness.Click(_rig.Banner.OpenButton);

        Assert.Null(_rig.Banner.Showing);
        Assert.Equal(("visit", "B-7"), (JPushCtrl.messageType, JPushCtrl.businessId));
        Assert.Contains(_rig.Harness.Log, l => l.StartsWith("recv---openNotification---{\"title\":\"Viewing confirmed\""));
    }

    [Fact]
    public async Task An_alias_receives_once_it_is_set_and_no_longer_once_it_is_removed_or_replaced()
    {
        var arrived = Arrivals();
        _rig.SetAliasAndWait("agent-7");
        await NotifyAsync(new { alias = "agent-7", title = "to agent-7" });
        _rig.Until(() => arrived.Count == 1, "the notification to the alias");

        _rig.SetAliasAndWait("agent-8");
        // Sent ahead of the one to agent-8: had the old alias still been subscribed, this title
        // would be in the list checked at the end.
        await NotifyAsync(new { alias = "agent-7", title = "to the old alias" });
        await NotifyAsync(new { alias = "agent-8", title = "to agent-8" });
        _rig.Until(() => arrived.Count == 2, "the notification to the new alias");

        // Setting the aliases has already left results, so the wait is for one more than there are
        // now.
        var before = _rig.AliasResults.Count();
        _rig.Client.DeleteAlias(IPushAliases.AgentAlias);
        _rig.Until(() => _rig.AliasResults.Count() > before, "the removal's result");
        await NotifyAsync(new { alias = "agent-8", title = "after sign-out" });
        // The registration ID does not depend on the alias, so this still arrives after the
        // removal. Coming third, it shows that "after sign-out" did not.
        await NotifyAsync(new { registrationId = _rig.Client.GetRegistrationId(), title = "marker" });
        _rig.Until(() => arrived.Count == 3, "the marker");

        Assert.Equal(["to agent-7", "to agent-8", "marker"], arrived.Select(n => n.Title));
        // The sequence is the number passed as AgentAlias, and the result names the alias that was
        // removed.
        Assert.Equal("""{"sequence":11,"code":0,"alias":"agent-8"}""", _rig.AliasResults.Last());
    }

    /// <summary>
    /// "#" and "+" are MQTT's wildcards, and "agent/#" adds a level separator. "%23" is "#"
    /// percent-encoded, an alias that must keep a topic of its own.
    /// </summary>
    [Theory]
    [InlineData("#")]
    [InlineData("+")]
    [InlineData("agent/#")]
    [InlineData("%23")]
    public async Task An_alias_is_one_topic_level_so_it_cannot_listen_to_other_aliases(string alias)
    {
        var arrived = Arrivals();
        _rig.SetAliasAndWait(alias);

        await NotifyAsync(new { alias = "agent-7", title = "for someone else" });
        await NotifyAsync(new { alias = "agent/7", title = "for someone else too" });
        await NotifyAsync(new { alias, title = "for this alias" });
        _rig.Until(() => arrived.Count > 0, "the notification to the alias");
        await NotifyAsync(new { registrationId = _rig.Client.GetRegistrationId(), title = "marker" });
        _rig.Until(() => arrived.Count > 1, "the marker");

        Assert.Equal(["for this alias", "marker"], arrived.Select(n => n.Title));
        Assert.StartsWith(PushTopics.DefaultRoot + "/alias/", PushTopics.Default.ForAlias(alias));
        // The 7 is the length of "/alias/", so the slice is the alias's part alone.
        Assert.DoesNotContain(PushTopics.Default.ForAlias(alias)[(PushTopics.DefaultRoot.Length + 7)..], c => c is '/' or '+' or '#');
    }

    [Fact]
    public async Task The_alias_and_the_registration_outlive_a_restart_until_the_alias_is_removed()
    {
        _rig.SetAliasAndWait("agent-7");
        var registration = _rig.Client.GetRegistrationId();
        await _rig.Client.DisposeAsync();

        // Shares only the data folder with the closed client and is never given an alias, so
        // whatever it receives for agent-7 comes from what was kept there.
        await using var restarted = new MqttPushClient(_rig.Harness.DataFolder, new PushSettings { Host = "127.0.0.1", Port = _backEnd.Broker.Port }, _rig.Harness.Scene.Posted.Post);
        var arrived = new List<PushNotification>();
        restarted.Arrived += arrived.Add;
        restarted.Init("JPush");
        _rig.Until(() => restarted.IsConnected, "the restarted client to connect");
        // It subscribes right after the connect; the sender sends until one arrives.
        for (var tries = 0; arrived.Count == 0; tries++)
        {
            Assert.True(tries < 100, "nothing arrived for the kept alias");
            await NotifyAsync(new { alias = "agent-7", title = "after the restart" });
            // Arrivals are posted to the scene, so frames must run for them to be seen. Each try
            // gives ten frames and a short pause; after 100 tries the test gives up.
            for (var i = 0; i < 10 && arrived.Count == 0; i++) _rig.Harness.Frame();
            await Task.Delay(20);
        }
        var results = _rig.AliasResults.Count();
        restarted.DeleteAlias(IPushAliases.AgentAlias);
        _rig.Until(() => _rig.AliasResults.Count() > results, "the removal's result");

        Assert.Equal(registration, restarted.GetRegistrationId());
        // Several copies may have been sent before the first arrived, so the first is checked and
        // not the count.
        Assert.Equal("after the restart", arrived[0].Title);
        Assert.False(File.Exists(Path.Combine(_rig.Harness.DataFolder, KeptAlias.FileName)));
        Assert.Null(KeptAlias.Load(_rig.Harness.DataFolder));
    }

    [Fact]
    public void An_empty_alias_is_refused_in_its_result()
    {
        _rig.Client.SetAlias(IPushAliases.AgentAlias, "");
        _rig.Until(() => _rig.AliasResults.Any(), "the alias result");

        // Code 1 with an error marks the refusal, where a success has code 0 and no error.
        Assert.Equal("""{"sequence":11,"code":1,"alias":"","error":"an alias must not be empty"}""", Assert.Single(_rig.AliasResults));
    }

    [Fact]
    public async Task A_message_too_large_to_show_says_so_on_the_banner_and_a_malformed_one_is_logged_with_its_topic()
    {
        var device = PushTopics.Default.ForRegistration(_rig.Client.GetRegistrationId());
        await _backEnd.Broker.PublishAsync(device, "not a notification");
        // One byte a character makes 256 KB, over the 64 KB limit. It is no JSON either, yet it
        // must be reported for its size, while the 18 bytes before it are only logged.
        await _backEnd.Broker.PublishAsync(device, new string('x', 256 * 1024));
        _rig.Until(() => _rig.Banner.Showing is not null, "the banner");

        Assert.Equal((PushNotification.TooLargeTitle, "It was 256 KB; at most 64 KB can be shown."), (_rig.Banner.Showing!.Title, _rig.Banner.Showing.Text));
        Assert.Contains($"push: a malformed notification on {device} was dropped (18 bytes, not a JSON object)", _rig.Harness.Log);
        _rig.Harness.Click(_rig.Banner.OpenButton);
        Assert.Null(_rig.Banner.Showing);
        // Opening the notice merely closes it: there is no notification to give the receiver.
        Assert.DoesNotContain(_rig.Harness.Log, l => l.StartsWith("recv---openNotification---"));
    }

    [Fact]
    public async Task The_dev_back_ends_broker_keeps_what_is_sent_while_the_program_is_closed_for_its_next_start()
    {
        var device = PushTopics.Default.ForRegistration(_rig.Client.GetRegistrationId());
        // Makes sure the subscription is in place before the client closes, as the broker keeps
        // messages only for a session that has one.
        await _rig.PublishUntilArrivedAsync(_backEnd.Broker.PublishAsync, device, "first");

        await _rig.Client.DisposeAsync();
        await NotifyAsync(new { registrationId = _rig.Client.GetRegistrationId(), title = "while closed" });
        await _rig.RestartClientAsync();
        await _rig.PublishUntilArrivedAsync(_backEnd.Broker.PublishAsync, device, "after the restart");

        Assert.Equal(1, _rig.Arrived.Count(n => n.Title == "while closed"));
        Assert.Contains($"push: connected to {_rig.Client.Broker}, the session kept", _rig.Harness.Log);
    }

    [Fact]
    public async Task Two_programs_on_one_data_folder_say_once_that_they_take_the_session_from_each_other()
    {
        // The same data folder gives both clients the same registration ID, and a broker allows
        // one connection per client ID: each connect throws the other client out.
        await using var second = new MqttPushClient(_rig.Harness.DataFolder, new PushSettings { Host = "127.0.0.1", Port = _backEnd.Broker.Port }, _rig.Harness.Scene.Posted.Post);
        second.Init("JPush");
        int Connects() => _rig.Harness.Log.Count(l => l.StartsWith("push: connected to"));
        // Both clients log here. Six connects are the first of each and at least four retakings,
        // enough for a repeated warning to show.
        _rig.Until(() => Connects() >= 6, "the clients to take the session from each other a few times");

        var takeovers = _rig.Harness.Log.Where(l => l.StartsWith("push: another client with this registration ID took over the session")).ToList();
        // Each client may say it once, so two clients give one or two lines however often the
        // session changes hands.
        Assert.InRange(takeovers.Count, 1, 2);
        Assert.All(takeovers, l => Assert.EndsWith("is the program running twice on one data folder?; trying again, less and less often (at most every 60 s)", l));
        // Being thrown out by the other client must not be reported as a lost connection.
        Assert.DoesNotContain(_rig.Harness.Log, l => l.StartsWith("push: lost the broker"));
    }
}
