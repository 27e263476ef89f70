/*
 * Starts an MQTT broker in the test process, leaves one retained notification on the topic of a
 * known registration ID, then runs the program against that broker while a shell loop presses the
 * banner. The test cannot step in during the run, so the ID must lie in the data folder and the
 * message on the broker before the program starts. Evidence is gathered afterwards from the exit
 * code, the log and the screenshot.
 */
using MQTTnet;
using MQTTnet.Protocol;
using Oradel.Desktop.Tests.Smoke;
using Oradel.DevServer.Push;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>The program itself under a virtual display, pointed at a broker of the test's, and pressed by xdotool.</summary>
public sealed class ProgramPushTests : IDisposable
{
    /// <summary>
    /// Used both for the file the program reads and for the topic published to; if the two
    /// differed, the notification would miss the program.
    /// </summary>
    private const string RegistrationId = "0123456789abcdef0123456789abcdef";
    // The page's notice of an opened notification.
    private static readonly (int R, int G, int B) Notice = (0x2e, 0x7d, 0x32);
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-program-push-").FullName;

    public ProgramPushTests()
    {
        var data = DesktopProgram.GrantStartupPermissions(_folder);
        File.WriteAllText(Path.Combine(data, Desktop.RegistrationId.FileName), RegistrationId + "\n");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Presses the middle of the banner once a second while the window is open (the press is held over a frame).</summary>
    private const string PressTheBanner =
        "while xdotool getdisplaygeometry; do w=$(xdotool search --name Oradel | head -1); "
        + "[ -n \"$w\" ] && xdotool mousemove --window \"$w\" 225 76 mousedown 1 sleep 0.15 mouseup 1; sleep 1; done";

    [Fact]
    public async Task A_notification_to_the_device_shows_as_a_banner_that_pressed_hands_it_to_the_page()
    {
        // Port 0 lets the system pick a free port; broker.Port then tells which one.
        await using var broker = await EmbeddedBroker.StartAsync(0);
        // Retained, so it reaches the program whenever it subscribes.
        await PublishRetainedAsync(broker.Port, PushTopics.Default.ForRegistration(RegistrationId),
            """{"title":"Viewing confirmed","text":"Tomorrow 10:00","extras":{"messageType":"visit","businessId":"B-204"}}""");
        string[] args = ["--frames", "900", "--screenshot", "out.png", "--Push:Host=127.0.0.1", $"--Push:Port={broker.Port}"];

        var run = DesktopProgram.RunUnderXvfbBeside(_folder, PressTheBanner, args);

        var log = run.Errors + run.Output;
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{log}");
        Assert.Contains($"push: registration ID {RegistrationId}, broker 127.0.0.1:{broker.Port}, receiver JPush", log);
        Assert.Contains($"push: notification on {PushTopics.Default.ForRegistration(RegistrationId)}", log);
        Assert.DoesNotContain("is not reachable", log);
        Assert.Contains("recv---openNotification---{\"title\":\"Viewing confirmed\"", log);
        AssertMostly(new Screenshot(Path.Combine(_folder, "out.png")), Notice, 300, 770, 440, 795, "the page's notice of the opened notification");
    }

    /// <summary>
    /// At-least-once delivery makes PublishAsync wait for the broker's acknowledgement, so the
    /// message is held there before the program is started.
    /// </summary>
    private static async Task PublishRetainedAsync(int port, string topic, string payload)
    {
        using var sender = new MqttClientFactory().CreateMqttClient();
        await sender.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port).Build());
        await sender.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(payload).WithRetainFlag()
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).Build());
        await sender.DisconnectAsync();
    }

    /// <summary>
    /// A pixel matches within a distance of 24, and over 80% must match, which leaves room for text
    /// on the notice. A region of 140 by 25 has 3500 pixels, so more than 2800 are needed. An empty
    /// region fails, as 0 is not above 0.
    /// </summary>
    private static void AssertMostly(Screenshot screenshot, (int R, int G, int B) colour, int left, int top, int right, int bottom, string what)
    {
        var region = screenshot.Region(left, top, right, bottom).ToList();
        var matching = region.Count(p => Screenshot.Distance(p, colour) <= 24);
        Assert.True(matching > region.Count * 0.8, $"only {matching} of {region.Count} pixels of {what} show {colour}");
    }
}
