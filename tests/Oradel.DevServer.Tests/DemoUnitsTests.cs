/*
 * Follows a demo unit the way a client does: ask the API host for the unit's model info, take the
 * bundle address out of the reply and fetch that from the file host. A known unit leads to a GLB
 * file and an unknown one to an empty info. The unit DemoUnits.BrokenId has an info whose bundle
 * does not exist. Each test starts its own back end on a fresh temporary folder.
 */
using System.Net;
using System.Text.Json.Nodes;
using Oradel.DevServer.Tests.Support;
using Oradel.DevServer.Units;

namespace Oradel.DevServer.Tests;

public sealed class DemoUnitsTests : IDisposable
{
    private readonly TempFolder root = new();
    private readonly HttpClient http = new();

    public void Dispose()
    {
        http.Dispose();
        root.Dispose();
    }

    private Task<DevBackEnd> StartAsync() => DevBackEnd.StartAsync(new() { DataFolder = root.Combine("data") });

    /// <summary>
    /// Only floorPlanId varies between tests. It is escaped so that no character in an id can
    /// change the rest of the query.
    /// </summary>
    private static string InfoPath(string id) =>
        "/app-service/floorPlanModel/getModel3D?agentId=a&brokeId=b&token=t&source=s&platform=android&floorPlanId=" + Uri.EscapeDataString(id);

    /// <summary>
    /// The id A-101 itself contains -101, so the check for that text in the body also means that
    /// the reply must not repeat the id.
    /// </summary>
    [Theory]
    [InlineData("A-101", "garden-flat")]
    [InlineData("B-204", "corner-flat")]
    [InlineData("C-1201", "tower")]
    public async Task A_demo_unit_has_a_model_info_whose_bundle_the_file_host_serves_as_GLB(string id, string name)
    {
        await using var backEnd = await StartAsync();

        var text = await http.GetStringAsync(backEnd.ApiHost + InfoPath(id));
        var datas = JsonNode.Parse(text)!["datas"]!;
        // The address is a path without a host, which is why the file host is put in front of it
        // for the download.
        var url = (string)datas["platform"]!["scenes"]![0]!["frontLists"]![0]!["url"]!;
        var bundle = await http.GetByteArrayAsync(backEnd.FileHost + url);

        Assert.Equal("0", (string)JsonNode.Parse(text)!["code"]!);
        // The shell takes a reply containing "-101" for an error.
        Assert.DoesNotContain("-101", text);
        Assert.Equal($"/upload/units/{name}/{name}.glb", url);
        // The position is one comma-separated string of three parts, not a JSON array.
        Assert.Equal(3, ((string)datas["camera"]!["m3d_position"]!).Split(',').Length);
        // A binary glTF file begins with the ASCII letters glTF, so four bytes are enough to tell
        // it from an error page.
        Assert.Equal("glTF"u8.ToArray(), bundle[..4]);
    }

    /// <summary>
    /// An unknown id is not an error: the code stays 0, and a caller can tell only by the empty
    /// datas object. AsObject throws if datas is an array or a plain value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("no-such-unit")]
    public async Task Any_other_unit_has_an_empty_model_info(string id)
    {
        await using var backEnd = await StartAsync();

        var reply = JsonNode.Parse(await http.GetStringAsync(backEnd.ApiHost + InfoPath(id)))!;

        Assert.Equal("0", (string)reply["code"]!);
        Assert.Empty(reply["datas"]!.AsObject());
    }

    [Fact]
    public async Task The_broken_units_bundle_is_missing_and_the_tour_is_a_page()
    {
        await using var backEnd = await StartAsync();
        var datas = JsonNode.Parse(await http.GetStringAsync(backEnd.ApiHost + InfoPath(DemoUnits.BrokenId)))!["datas"]!;
        // The broken unit still needs a complete info with an address, so that the failure appears
        // only when the bundle is downloaded.
        var url = (string)datas["platform"]!["scenes"]![0]!["frontLists"]![0]!["url"]!;

        // GetAsync, because GetByteArrayAsync would throw on the 404 that is expected here.
        var bundle = await http.GetAsync(backEnd.FileHost + url);
        var tour = await http.GetAsync(backEnd.FileHost + "/tours/garden-flat.html");
        var noTour = await http.GetAsync(backEnd.FileHost + "/tours/corner-flat.html");

        Assert.Equal(HttpStatusCode.NotFound, bundle.StatusCode);
        Assert.Equal("text/html; charset=utf-8", tour.Content.Headers.ContentType!.ToString());
        Assert.Contains("<canvas", await tour.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, noTour.StatusCode);
    }
}
