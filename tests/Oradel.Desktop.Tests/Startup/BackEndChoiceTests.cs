/*
 * Checks that the embedded back end still starts when the port it is given is in use. A listener
 * occupies a loopback port while the back end is started on the same number, then the test
 * compares ports, sends a real request and searches the logged lines.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Oradel.DevServer;
using Oradel.Engine;

namespace Oradel.Desktop.Tests.Startup;

public sealed class BackEndChoiceTests
{
    [Fact]
    public async Task With_its_port_taken_the_embedded_back_end_listens_on_another_and_says_why()
    {
        var folder = Directory.CreateTempSubdirectory("oradel-backend-choice-").FullName;
        // Port 0 lets the system pick a free port; the listener stays open throughout, so the
        // number remains taken.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var taken = ((IPEndPoint)holder.LocalEndpoint).Port;
        var lines = new ConcurrentQueue<string>();
        void Listen(string line, LogLevel _) => lines.Enqueue(line);
        Debug.Logged += Listen;
        try
        {
            await using var embedded = await BackEndChoice.StartEmbeddedAsync(new DevBackEndOptions { DataFolder = folder, Port = taken });
            using var http = new HttpClient();
            var reply = await http.GetStringAsync(embedded.ApiHost + "/app-service/version/queryAppVersion?type=2&appName=murvane");

            Assert.NotEqual(taken, new Uri(embedded.ApiHost).Port);
            Assert.Contains("\"versionNo\":\"1\"", reply);
            Assert.Contains(lines, line => line.StartsWith($"port {taken} is taken (", StringComparison.Ordinal)
                && line.EndsWith("); the dev back end takes a free one", StringComparison.Ordinal));
        }
        finally
        {
            // Debug.Logged is static, so a handler left on it would outlive this test. The back
            // end is disposed on leaving the try block, before its data folder is deleted.
            Debug.Logged -= Listen;
            Directory.Delete(folder, recursive: true);
        }
    }
}
