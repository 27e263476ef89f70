/*
 * Tests what the back end's file host hands out and what it refuses. Every test starts a back end
 * on DataFolder, a subfolder of a temporary root, and sends requests to it. Files come from that
 * folder or, under the editions' addresses, from the demo site; folders are not listed. A start
 * also writes the default excluded-area list into the data folder, but must leave an existing one
 * alone.
 */
using System.Globalization;
using System.Net;
using Oradel.DevServer.Tests.Support;

namespace Oradel.DevServer.Tests;

public sealed class FileHostTests : IDisposable
{
    private const string ExcludedAreaPath = "/upload/korvath/Murvane/murvane_Latitude_longitude.txt";
    private const string Secret = "outside-the-data-folder";
    private readonly TempFolder root = new();
    private readonly HttpClient http = new();

    /// <summary>
    /// The secret file lies one level above the data folder, exactly where /../secret.txt would
    /// lead if the host followed it.
    /// </summary>
    public FileHostTests()
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(root.Combine("secret.txt"), Secret);
    }

    private string DataFolder => root.Combine("data");

    public void Dispose()
    {
        http.Dispose();
        root.Dispose();
    }

    private Task<DevBackEnd> StartAsync() => DevBackEnd.StartAsync(new() { DataFolder = DataFolder });

    [Fact]
    public async Task The_default_excluded_area_list_holds_boxes_of_four_numbers_without_a_final_line_break()
    {
        await using var backEnd = await StartAsync();

        var text = await http.GetStringAsync(backEnd.FileHost + ExcludedAreaPath);

        Assert.DoesNotContain("-101", text);
        // A final line break would make Split produce an empty last line, which readers of the
        // list would have to handle and the pattern below would reject.
        Assert.False(text.EndsWith('\n'));
        var lines = text.Split('\n');
        Assert.True(lines.Length >= 2);
        foreach (var line in lines)
        {
            Assert.Matches(@"^\d+\.\d+ \d+\.\d+ \d+\.\d+ \d+\.\d+$", line);
            // The invariant culture keeps the point as decimal separator on machines whose own
            // culture uses a comma.
            var box = line.Split(' ').Select(n => double.Parse(n, CultureInfo.InvariantCulture)).ToArray();
            // Each line holds two ranges, lower bound first: numbers one and two for one
            // coordinate, three and four for the other.
            Assert.True(box[0] < box[1] && box[2] < box[3], line);
        }
    }

    [Fact]
    public async Task An_edited_excluded_area_list_survives_a_restart()
    {
        // The first start creates the list and its folders, without which the write below would
        // fail. It is disposed before the edit, so the second start meets a file that is already
        // there.
        await (await StartAsync()).DisposeAsync();
        var listFile = Path.Combine(DataFolder, "upload", "korvath", "Murvane", "murvane_Latitude_longitude.txt");
        await File.WriteAllTextAsync(listFile, "1.0000 2.0000 3.0000 4.0000");

        await using var backEnd = await StartAsync();

        Assert.Equal("1.0000 2.0000 3.0000 4.0000", await http.GetStringAsync(backEnd.FileHost + ExcludedAreaPath));
    }

    [Fact]
    public async Task A_file_in_the_data_folder_is_served_byte_for_byte()
    {
        Directory.CreateDirectory(Path.Combine(DataFolder, "models", "u1"));
        // The bytes 0 and 255 would expose any treatment as text, since 255 is not valid in UTF-8.
        byte[] bundle = [0x67, 0x6C, 0x54, 0x46, 0, 255];
        await File.WriteAllBytesAsync(Path.Combine(DataFolder, "models", "u1", "unit.glb"), bundle);
        await using var backEnd = await StartAsync();

        Assert.Equal(bundle, await http.GetByteArrayAsync(backEnd.FileHost + "/models/u1/unit.glb"));
    }

    [Theory]
    [InlineData("/upload/")]
    [InlineData("/upload")]
    public async Task A_folder_is_not_listed(string path)
    {
        await using var backEnd = await StartAsync();

        using var response = await http.GetAsync(backEnd.FileHost + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// The bare root and an edition's address, with or without the final slash, all lead to the
    /// index page; a file name after the edition picks that file.
    /// </summary>
    [Theory]
    [InlineData("/", "index.html")]
    [InlineData("/Zentik", "index.html")]
    [InlineData("/castrel/", "index.html")]
    [InlineData("/castrel/app.js", "app.js")]
    [InlineData("/Fenwyl/app.css", "app.css")]
    public async Task The_editions_web_addresses_serve_the_demo_front_end_not_a_listing(string path, string file)
    {
        await using var backEnd = await StartAsync();

        // HttpClient follows redirects, so the test accepts a page reached through one as well as
        // a direct answer.
        using var response = await http.GetAsync(backEnd.FileHost + path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(await File.ReadAllTextAsync(Path.Combine(Oradel.DevServer.Bundle.DemoBundle.SiteFolder, file)), await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each row just misses: a file the site lacks, a subfolder, a name that merely begins with an
    /// edition's name, and a file asked for without an edition.
    /// </summary>
    [Theory]
    [InlineData("/Zentik/index.json")]
    [InlineData("/castrel/sub/app.js")]
    [InlineData("/castrelx/app.js")]
    [InlineData("/readme.txt")]
    public async Task Only_the_sites_own_top_level_files_are_served_from_it(string path)
    {
        await using var backEnd = await StartAsync();

        using var response = await http.GetAsync(backEnd.FileHost + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// The rows write the step upwards plainly and with the dots, slash or backslash
    /// percent-encoded (%2e, %2f, %5c), because a check made before decoding would miss the encoded
    /// ones.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/upload/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/%2e%2e%2fsecret.txt")]
    [InlineData("/./../secret.txt")]
    public async Task A_path_that_escapes_the_data_folder_is_refused(string rawTarget)
    {
        await using var backEnd = await StartAsync();

        var port = new Uri(backEnd.FileHost).Port;

        // Sent as raw text because HttpClient's Uri would resolve the dot segments itself, and the
        // server would never see them.
        var response = await RawHttp.GetAsync(port, rawTarget);

        Assert.DoesNotContain(Secret, response);
        // Either 400 or 404 will do; what counts is that the file is not served.
        Assert.Matches("^HTTP/1.1 40[04] ", response);
        // The same raw request form does reach a file when its dot segments stay inside.
        Assert.StartsWith("HTTP/1.1 200 ", await RawHttp.GetAsync(port, "/upload/../upload/korvath/Murvane/murvane_Latitude_longitude.txt"));
    }
}
