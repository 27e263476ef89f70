/*
 * Feeds hand-written replies to the unit viewer's OnModelInfo and reads the outcome from the
 * camera rig, the field of view and the log. The handler works in steps: it checks the reply,
 * places the rig, sets the field of view, then picks a package and logs its source before loading.
 * A failure stops it there and keeps the steps already done, which is what many of the tests pin
 * down. InitializeAsync runs before each test case and gives it a fresh scene with known starting
 * values.
 */
using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer;

/// <summary>The model-info reply as the unit viewer applies it: what is placed, and which package it loads from where.</summary>
[Collection("Shell statics")]
public sealed class ModelInfoReplyTests : IAsyncLifetime
{
    /// <summary>
    /// Neither this position nor the field of view of 33 set below occurs in a reply, so finding
    /// them again proves nothing was applied.
    /// </summary>
    private static readonly Vector3 Before = new(7, 7, 7);
    private ViewerScene _v = null!;

    public async Task InitializeAsync()
    {
        _v = await ViewerScene.StartAsync();
        // No unit: the entry's own request gets an empty reply and leaves the rig alone.
        _v.Open("");
        // The entry's own reply must be through before the starting values are set; the log line
        // shows that it was handled.
        _v.H.RunUntil(() => _v.H.Count("datas count:") == 1, "the entry's empty model info");
        _v.Rig.LocalPosition = Before;
        _v.Rig.LocalScale = Vector3.One;
        _v.Camera.FieldOfView = 33;
    }

    public async Task DisposeAsync() => await _v.DisposeAsync();

    private const string Camera = """{"m3d_field":"45","m3d_position":"1,2,3","m3d_rotation":"10,20,0","m3d_scale":"2,2,2"}""";
    private const string Package = """{"scenes":[{"frontLists":[{"url":"/upload/units/u/u.glb"}]}]}""";

    /// <summary>
    /// The code goes in as raw JSON, quotes included, so a case can send the text "0" or the number
    /// 0.
    /// </summary>
    private static string Reply(string datas, string code = "\"0\"") => "{\"code\":" + code + ",\"datas\":" + datas + "}";

    /// <summary>
    /// Also raw JSON. The defaults make a complete reply, so a test names just the part it spoils.
    /// </summary>
    private static string Datas(string version = "\"4\"", string camera = Camera, string platform = Package) =>
        "{\"version\":" + version + ",\"camera\":" + camera + ",\"platform\":" + platform + "}";

    /// <summary>
    /// The code must be the text "0"; the number 0 is refused. A missing package url still places
    /// the camera, because the package is looked up after that. Version and field may be numbers or
    /// texts, and blanks around numbers are ignored.
    /// </summary>
    public static TheoryData<string, string, bool, bool> Replies => new()
    {
        // name, reply, camera placed, package download started
        { "request failed", "error", false, false },
        { "code is the number 0", Reply(Datas(), "0"), false, false },
        { "code is not 0", Reply(Datas(), "\"1\""), false, false },
        { "datas missing", """{"code":"0"}""", false, false },
        { "datas a text", Reply("\"none\""), false, false },
        { "datas empty", Reply("{}"), false, false },
        { "camera missing", Reply("""{"version":"4","platform":{}}"""), false, false },
        { "position of two numbers", Reply(Datas(camera: """{"m3d_field":"45","m3d_position":"1,2","m3d_rotation":"10,20,0","m3d_scale":"2,2,2"}""")), false, false },
        { "package url missing", Reply(Datas(platform: """{"scenes":[]}""")), true, false },
        { "complete", Reply(Datas()), true, true },
        { "version a number, field a number", Reply(Datas("4", """{"m3d_field":45,"m3d_position":"1,2,3","m3d_rotation":"10,20,0","m3d_scale":"2,2,2"}""")), true, true },
        { "blanks around the numbers", Reply(Datas(camera: """{"m3d_field":" 45 ","m3d_position":" 1 , 2 , 3 ","m3d_rotation":" 10 , 20 , 0 ","m3d_scale":" 2 , 2 , 2 "}""")), true, true },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_places_the_rig_and_starts_the_download_only_when_whole(string name, string reply, bool placed, bool downloads)
    {
        _v.Panel.OnModelInfo(reply, "u");

        // Compared by hand so that the message can carry the case's name and where the rig ended
        // up.
        Assert.True(placed == (_v.Rig.LocalPosition == new Vector3(1, 2, 3)), name + ": rig at " + _v.Rig.LocalPosition);
        if (placed)
        {
            Assert.Equal(new Vector3(10, 20, 0), Round(_v.Rig.LocalEulerAngles));
            Assert.Equal(new Vector3(2, 2, 2), _v.Rig.LocalScale);
            Assert.Equal(45, _v.Camera.FieldOfView);
        }
        else
        {
            Assert.Equal((Before, 33f), (_v.Rig.LocalPosition, _v.Camera.FieldOfView));
        }
        // This line is logged when a load starts, so it can be checked at once without waiting for
        // the transfer. It names the server because the cache has no copy of this unit.
        Assert.Equal(downloads, _v.H.Log.Contains("DownloadModel Url ->" + ConfigerInfo.ModelURl + "/upload/units/u/u.glb"));
    }

    [Fact]
    public void A_field_of_view_that_was_null_stops_after_the_rig_is_placed()
    {
        // The request layer has turned null into '' before the reply is read.
        _v.Panel.OnModelInfo(Reply(Datas(camera: """{"m3d_field":'',"m3d_position":"1,2,3","m3d_rotation":"0,0,0","m3d_scale":"1,1,1"}""")), "u");

        Assert.Equal(new Vector3(1, 2, 3), _v.Rig.LocalPosition);
        Assert.Equal(33, _v.Camera.FieldOfView);
        Assert.Contains(_v.H.Log, l => l.StartsWith("e:m3d_field", StringComparison.Ordinal));
        Assert.DoesNotContain(_v.H.Log, l => l.StartsWith("DownloadModel Url ->", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("-30")]
    [InlineData("9.9")]
    [InlineData("170.5")]
    [InlineData("400")]
    public void A_field_of_view_outside_10_to_170_degrees_is_refused_after_the_rig_is_placed(string field)
    {
        _v.Panel.OnModelInfo(Reply(Datas(camera: "{\"m3d_field\":\"" + field + "\",\"m3d_position\":\"1,2,3\",\"m3d_rotation\":\"0,0,0\",\"m3d_scale\":\"1,1,1\"}")), "u");

        Assert.Equal(new Vector3(1, 2, 3), _v.Rig.LocalPosition);
        Assert.Equal(33, _v.Camera.FieldOfView);
        Assert.Contains(_v.H.Log, l => l.StartsWith("e:m3d_field", StringComparison.Ordinal));
        Assert.DoesNotContain(_v.H.Log, l => l.StartsWith("DownloadModel Url ->", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rotation_that_does_not_parse_keeps_the_position_already_applied()
    {
        // The position is applied before the rotation is parsed. The text "ten" then stops the
        // handler, so the rotation stays at zero and the field of view at 33.
        _v.Panel.OnModelInfo(Reply(Datas(camera: """{"m3d_field":"45","m3d_position":"1,2,3","m3d_rotation":"ten,0,0","m3d_scale":"1,1,1"}""")), "u");

        Assert.Equal(new Vector3(1, 2, 3), _v.Rig.LocalPosition);
        Assert.Equal(Vector3.Zero, Round(_v.Rig.LocalEulerAngles));
        Assert.Equal(33, _v.Camera.FieldOfView);
    }

    [Fact]
    public void A_pitch_of_90_looks_straight_down()
    {
        _v.Panel.OnModelInfo(Reply(Datas(camera: """{"m3d_field":"45","m3d_position":"0,10,0","m3d_rotation":"90,0,0","m3d_scale":"1,1,1"}""")), "u");

        var forward = _v.Camera.Transform.Forward;
        // The direction is compared instead of the angles, because Euler angles are ambiguous at a
        // pitch of 90. Looking straight down gives a Y of -1, here to four decimals.
        Assert.Equal(-1, forward.Y, 4);
    }

    [Theory]
    [InlineData("3\n", "3", true)]
    [InlineData("3\n", " 3 ", true)]
    [InlineData("03\n", "3", false)]
    [InlineData(null, "4", false)]
    [InlineData(null, "0", true)]
    public void The_cached_package_is_used_when_the_trimmed_versions_are_the_same_text(string? cached, string server, bool fromCache)
    {
        // The version file is all that is written, with no package beside it: the choice of source
        // rests on the version alone.
        if (cached is not null)
        {
            Directory.CreateDirectory(_v.CacheFolder("u"));
            File.WriteAllText(Path.Combine(_v.CacheFolder("u"), "version.txt"), cached);
        }

        _v.Panel.OnModelInfo(Reply(Datas("\"" + server + "\"")), "u");

        var expected = fromCache
            ? "DownloadModel Url ->file://" + ConfigerInfo.filePath + "/u/u.glb"
            : "DownloadModel Url ->" + ConfigerInfo.ModelURl + "/upload/units/u/u.glb";
        Assert.Contains(expected, _v.H.Log);
    }

    [Theory]
    [InlineData("""{"scenes":[{"frontLists":[{"url":"first.glb"},{"url":"second.glb"}]},{"frontLists":[{"url":"third.glb"}]}]}""", "first.glb")]
    [InlineData("""{"scenes":[{"frontLists":[{"url":"a/b/c.glb?v=2"}]}]}""", "c.glb?v=2")]
    public void Only_the_first_package_counts_and_its_name_is_the_last_piece_of_its_url(string platform, string fileName)
    {
        Directory.CreateDirectory(_v.CacheFolder("u"));
        // Matches the default version "4" of the reply, so the cache is chosen and the log shows
        // the file name taken from the url.
        File.WriteAllText(Path.Combine(_v.CacheFolder("u"), "version.txt"), "4\n");

        _v.Panel.OnModelInfo(Reply(Datas(platform: platform)), "u");

        Assert.Contains("DownloadModel Url ->file://" + ConfigerInfo.filePath + "/u/" + fileName, _v.H.Log);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void A_unit_id_that_could_leave_the_cache_folder_is_refused(string id)
    {
        _v.Panel.OnModelInfo(Reply(Datas()), id);

        Assert.DoesNotContain(_v.H.Log, l => l.StartsWith("DownloadModel Url ->", StringComparison.Ordinal));
        Assert.Contains(_v.H.Log, l => l.StartsWith("e:model cache refuses unit id", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"scenes":[{"frontLists":[{"url":"@evil.example/u.glb"}]}]}""")]
    [InlineData("""{"scenes":[{"frontLists":[{"url":".evil.example/u.glb"}]}]}""")]
    public void A_package_url_that_leads_away_from_the_file_host_over_plain_http_is_not_fetched(string platform)
    {
        _v.Panel.OnModelInfo(Reply(Datas(platform: platform)), "u");

        Assert.DoesNotContain(_v.H.Log, l => l.StartsWith("DownloadModel Url ->", StringComparison.Ordinal));
        Assert.Contains(_v.H.Log, l => l.StartsWith("e:model cache refuses to fetch", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rounding removes the error of converting angles to a rotation and back. The remainder then
    /// makes a full turn zero: 359.9999 rounds to 360 and becomes 0.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3) % 360, MathF.Round(v.Y, 3) % 360, MathF.Round(v.Z, 3) % 360);
}
