/*
 * Posts notifications over HTTP and observes them over MQTT. InitializeAsync starts the back end
 * and connects the device before each test, and the message handler collects what arrives in a
 * list that NextAsync polls. Because delivery is asynchronous, a test that expects silence sends a
 * valid marker message afterwards and checks that the marker arrived first.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using MQTTnet;
using Oradel.DevServer.Push;
using Oradel.DevServer.Tests.Support;

namespace Oradel.DevServer.Tests;

/// <summary>The notify endpoint, with a device subscribed to the embedded broker as the push client would be.</summary>
public sealed class PushNotifyTests : IAsyncLifetime
{
    private readonly TempFolder data = new();
    private readonly HttpClient http = new();
    private readonly IMqttClient device = new MqttClientFactory().CreateMqttClient();
    /// <summary>
    /// Filled by the MQTT client's callback while a test reads it, so both sides lock on the list
    /// itself.
    /// </summary>
    private readonly List<(string Topic, string Payload)> received = new();
    private DevBackEnd backEnd = null!;

    public async Task InitializeAsync()
    {
        backEnd = await DevBackEnd.StartAsync(new() { DataFolder = data.Path });
        // The handler is attached before the subscription is made, so no message can arrive
        // unrecorded.
        device.ApplicationMessageReceivedAsync += e =>
        {
            lock (received) received.Add((e.ApplicationMessage.Topic, e.ApplicationMessage.ConvertPayloadToString()));
            return Task.CompletedTask;
        };
        await device.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", backEnd.Broker.Port).Build());
        // "#" matches the topic levels below the root, so messages to aliases and to registration
        // ids both arrive.
        await device.SubscribeAsync(PushTopics.DefaultRoot + "/#");
    }

    public async Task DisposeAsync()
    {
        // The device leaves while the broker is still running; the back end that hosts the broker
        // goes after it.
        await device.DisconnectAsync();
        device.Dispose();
        await backEnd.DisposeAsync();
        http.Dispose();
        data.Dispose();
    }

    private async Task<(HttpStatusCode Status, string Text)> NotifyAsync(string body, string? origin = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, backEnd.ApiHost + NotifyEndpoint.UrlPath) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (origin is not null) request.Headers.Add("Origin", origin);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Returns the oldest message without removing it, so a second call would give the same one. It
    /// looks every 5 ms and fails the test after 10 seconds.
    /// </summary>
    private async Task<(string Topic, string Payload)> NextAsync()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            lock (received)
                if (received.Count > 0) return received[0];
            Assert.True(DateTime.UtcNow < deadline, "nothing was published");
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// The alias is percent-encoded as UTF-8: the space becomes %20, "ü" becomes %C3%BC, and "/"
    /// becomes %2F, which keeps the alias to a single topic level.
    /// </summary>
    [Theory]
    [InlineData("""{"alias":"agent 7/ü","title":"New listing","text":"B-204","extras":{"messageType":"news","businessId":"B-204"}}""", "oradel/push/alias/agent%207%2F%C3%BC")]
    [InlineData("""{"registrationId":"0123abcd","title":"Hi"}""", "oradel/push/registration/0123abcd")]
    public async Task A_notification_is_published_to_the_topic_of_its_alias_or_registration_id(string body, string topic)
    {
        var (status, text) = await NotifyAsync(body);

        Assert.Equal((HttpStatusCode.OK, "sent to " + topic), (status, text));
        var (publishedTo, payload) = await NextAsync();
        Assert.Equal(topic, publishedTo);
        var sent = JsonNode.Parse(body)!.AsObject();
        // A missing text is expected as "" and missing extras as an empty object, as in the second
        // row. The clones are needed because a JsonNode can have only one parent.
        var expected = new JsonObject { ["title"] = sent["title"]!.DeepClone(), ["text"] = sent["text"]?.DeepClone() ?? "", ["extras"] = sent["extras"]?.DeepClone() ?? new JsonObject() };
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(payload)), payload);
    }

    /// <summary>
    /// The last column is the Origin header: null sends none, while the string "null" is sent
    /// literally, as browsers do for opaque origins.
    /// </summary>
    [Theory]
    [InlineData("""{"title":"to nobody"}""", HttpStatusCode.BadRequest, null)]
    [InlineData("""{"alias":"a","registrationId":"r"}""", HttpStatusCode.BadRequest, null)]
    [InlineData("""{"alias":""}""", HttpStatusCode.BadRequest, null)]
    [InlineData("""{"alias":7}""", HttpStatusCode.BadRequest, null)]
    [InlineData("""{"alias":"a","extras":"{\"messageType\":\"news\"}"}""", HttpStatusCode.BadRequest, null)]
    [InlineData("""["alias","a"]""", HttpStatusCode.BadRequest, null)]
    [InlineData("alias=a", HttpStatusCode.BadRequest, null)]
    [InlineData("""{"alias":"a"}""", HttpStatusCode.Forbidden, "http://example.org")]
    [InlineData("""{"alias":"a"}""", HttpStatusCode.Forbidden, "null")]
    public async Task A_refused_notification_publishes_nothing(string body, HttpStatusCode expected, string? origin)
    {
        var (status, _) = await NotifyAsync(body, origin);
        // The absence of a message cannot be awaited, so a valid one follows. Had the refused one
        // been published, it would stand first in the list and NextAsync would return it.
        await NotifyAsync("""{"registrationId":"marker"}""");

        Assert.Equal(expected, status);
        Assert.Equal("oradel/push/registration/marker", (await NextAsync()).Topic);
    }

    [Fact]
    public async Task A_body_over_the_limit_is_refused()
    {
        var (status, text) = await NotifyAsync($$"""{"alias":"a","text":"{{new string('x', 70_000)}}"}""");

        Assert.Equal((HttpStatusCode.BadRequest, "the body is larger than 65536 bytes"), (status, text));
    }
}
