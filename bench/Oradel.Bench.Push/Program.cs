/*
 * Measures push delivery by letting three MQTT clients share one broker on the loopback address: a
 * sender, the push client and a bare client. The top-level code picks the broker, either one
 * started in this process or one already listening on a given port, and passes its port to
 * Bench.RunAsync. There both receivers must be subscribed before the first publish. Messages then
 * go out one at a time, and each receiver's semaphore tells the timing code that its message has
 * arrived. The figures go to standard output, and the exit code is 0 after a full run or 2 for
 * unusable arguments.
 */
using System.Diagnostics;
using MQTTnet;
using MQTTnet.Protocol;
using Oradel.Desktop;
using Oradel.DevServer.Push;
using Oradel.Engine;

// A notification's way from a sender's publish to the push client's hand-over on the main thread,
// against a bare MQTTnet client on the same broker receiving the same kind of message: pairs
// interleaved in one process, after warm-ups; the ratio is taken pair by pair.
var pairs = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 200;
if (args is ["embedded", ..])
{
    // The broker is asked for port 0, so the port to connect to is read back from it. Awaiting the
    // run inside this block keeps the broker up until the run has ended.
    await using var embedded = await EmbeddedBroker.StartAsync(0);
    return await Bench.RunAsync(embedded.Port, pairs);
}
if (args.Length > 0 && int.TryParse(args[0], out var port)) return await Bench.RunAsync(port, pairs);
Console.Error.WriteLine("usage: embedded | <port of a broker on 127.0.0.1>  [pairs]");
return 2;

internal static class Bench
{
    private static readonly MqttClientFactory Factory = new();

    public static async Task<int> RunAsync(int port, int pairs)
    {
        Console.SetError(TextWriter.Null);
        var folder = Directory.CreateTempSubdirectory("oradel-bench-push-").FullName;
        var mainThread = new MainThreadQueue();
        using var serving = new CancellationTokenSource();
        // The program's main thread serves posted work as it arrives between frames.
        var main = new Thread(() => { while (!serving.IsCancellationRequested) { mainThread.RunPosted(); Thread.Yield(); } }) { IsBackground = true };
        // The push client's hand-overs are posted to this queue, so without this thread running no
        // arrival would be counted.
        main.Start();

        await using var ours = new MqttPushClient(folder, new PushSettings { Host = "127.0.0.1", Port = port }, mainThread.Post);
        // Starts at zero and gains one per arrival, while each timing takes one. That pairs an
        // arrival with its publish only as long as a single message is under way.
        var oursArrived = new SemaphoreSlim(0);
        ours.Arrived += _ => oursArrived.Release();
        ours.Init("bench");
        ours.SetAlias(11, "bench-agent");

        using var bare = Factory.CreateMqttClient();
        var bareArrived = new SemaphoreSlim(0);
        bare.ApplicationMessageReceivedAsync += _ => { bareArrived.Release(); return Task.CompletedTask; };
        await bare.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port).WithClientId("bench-bare").Build());
        await bare.SubscribeAsync(new MqttClientSubscribeOptionsBuilder().WithTopicFilter(PushTopics.Default.ForAlias("bench-bare"), MqttQualityOfServiceLevel.AtLeastOnce).Build());

        using var sender = Factory.CreateMqttClient();
        await sender.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port).WithClientId("bench-sender").Build());
        while (!ours.IsConnected) await Task.Delay(10);
        // The broker does not keep these messages for later subscribers, so one published before
        // the alias is subscribed would be lost and its timing would run into the timeout.
        await Task.Delay(200);

        const string payload = """{"title":"Viewing confirmed","text":"Tomorrow 10:00 at B-204","extras":{"messageType":"visit","businessId":"B-204"}}""";
        // The time includes building the message and the broker's acknowledgement of the publish,
        // since that is awaited before the arrival is. Both receivers are timed through this same
        // path.
        async Task<double> TimeAsync(string alias, SemaphoreSlim arrived)
        {
            var clock = Stopwatch.StartNew();
            await sender.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(PushTopics.Default.ForAlias(alias)).WithPayload(payload)
                .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).Build());
            if (!await arrived.WaitAsync(TimeSpan.FromSeconds(10))) throw new TimeoutException("no notification arrived on " + alias);
            return clock.Elapsed.TotalMicroseconds;
        }

        for (var i = 0; i < 50; i++)
        {
            await TimeAsync("bench-agent", oursArrived);
            await TimeAsync("bench-bare", bareArrived);
        }
        var (oursTimes, bareTimes, ratios) = (new List<double>(), new List<double>(), new List<double>());
        for (var i = 0; i < pairs; i++)
        {
            // Alternate which side goes first, so neither always follows the other.
            double a, b;
            if (i % 2 == 0) { a = await TimeAsync("bench-agent", oursArrived); b = await TimeAsync("bench-bare", bareArrived); }
            else { b = await TimeAsync("bench-bare", bareArrived); a = await TimeAsync("bench-agent", oursArrived); }
            oursTimes.Add(a);
            bareTimes.Add(b);
            // For example, 300 µs against 200 µs gives 1.50. The median of these ratios need not
            // equal the ratio of the two medians.
            ratios.Add(a / b);
        }
        serving.Cancel();
        Directory.Delete(folder, recursive: true);

        Console.WriteLine($"pairs: {pairs}, broker 127.0.0.1:{port}; publish to hand-over, microseconds");
        Console.WriteLine($"ours (push client, main thread): min {oursTimes.Min():F0}  median {Median(oursTimes):F0}");
        Console.WriteLine($"bare MQTTnet client:             min {bareTimes.Min():F0}  median {Median(bareTimes):F0}");
        Console.WriteLine($"ratio ours / bare, pair by pair: min {ratios.Min():F2}  median {Median(ratios):F2}");
        return 0;
    }

    /// <summary>
    /// Needs at least one value. An even count averages the middle two: 200 values take sorted
    /// indexes 99 and 100, while 5 values take index 2.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
