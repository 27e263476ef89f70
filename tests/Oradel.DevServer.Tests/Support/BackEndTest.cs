using System.Text.Json.Nodes;

namespace Oradel.DevServer.Tests.Support;

/// <summary>A test of the dev back end: a temp data folder for it, a client, and its answer to the version query.</summary>
public abstract class BackEndTest : IDisposable
{
    protected const string Query = "/app-service/version/queryAppVersion?type=2&appName=murvane";
    private protected readonly TempFolder data = new();
    protected readonly HttpClient http = new();

    /// <summary>The back end on the test's data folder.</summary>
    protected Task<DevBackEnd> StartAsync(DevBackEndOptions? options = null) =>
        DevBackEnd.StartAsync((options ?? new DevBackEndOptions()) with { DataFolder = data.Path });

    /// <summary>The "datas" of the version query's reply.</summary>
    protected async Task<JsonNode> DatasAsync(DevBackEnd backEnd) =>
        JsonNode.Parse(await http.GetStringAsync(backEnd.ApiHost + Query))!["datas"]!;

    public void Dispose()
    {
        http.Dispose();
        data.Dispose();
    }
}
