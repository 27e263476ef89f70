/*
 * Holds the demo units to the geometry they are drawn from and to what the back end serves for
 * them. Some tests compute on the room tables in DemoModelWriter directly: floor areas, standing
 * points, centring. Others start a back end, ask its API host for a unit's model info, and follow
 * the address found there to the file host. Plan coordinates are X and Y in metres, with yaw and
 * pitch in degrees.
 */
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Text.Json.Nodes;
using Oradel.DevServer.Models;
using Oradel.DevServer.Tests.Support;
using Oradel.DevServer.Units;

namespace Oradel.DevServer.Tests;

public sealed class DemoUnitsTests : BackEndTest
{
    /// <summary>
    /// The id is escaped and comes last, so an empty one still sends the parameter, with no value.
    /// </summary>
    private static string InfoPath(string id) =>
        "/app-service/floorPlanModel/getModel3D?agentId=a&brokeId=b&token=t&source=s&platform=android&floorPlanId=" + Uri.EscapeDataString(id);

    [Theory]
    [InlineData("A-101", "apartment")]
    [InlineData(DemoUnits.TestLoaderId, "apartment")]
    [InlineData("B-204", "corner flat")]
    public void A_cards_floor_area_holds_the_rooms_of_its_model_and_fits_in_the_flat(string id, string flat)
    {
        // "apartment" picks the main table and any other label the corner flat's, here and in the
        // tests below that take a flat.
        var rooms = flat == "apartment" ? DemoModelWriter.Rooms : DemoModelWriter.CornerRooms;
        var facts = DemoListings.Rows().Single(r => r.Id == id).Facts;
        var area = float.Parse(System.Text.RegularExpressions.Regex.Match(facts, @"(\d+) m²").Groups[1].Value, CultureInfo.InvariantCulture);

        // Lower bound: the sum of the rooms' inner rectangles, without walls. The upper bound
        // below is the box round the outer edges of all rooms, walls included. The area on the
        // card is a whole number of square metres and need only lie between the two.
        var inside = rooms.Sum(r => (r.Inner.Max.X - r.Inner.Min.X) * (r.Inner.Max.Y - r.Inner.Min.Y));
        var outside = (rooms.Max(r => r.Max.X) - rooms.Min(r => r.Min.X)) * (rooms.Max(r => r.Max.Y) - rooms.Min(r => r.Min.Y));
        Assert.InRange(area, inside, outside);
    }

    [Theory]
    [InlineData("A-101", "garden-flat")]
    [InlineData("B-204", "corner-flat")]
    [InlineData("C-1201", "tower")]
    public async Task A_demo_unit_has_a_model_info_whose_bundle_the_file_host_serves_as_GLB(string id, string name)
    {
        await using var backEnd = await StartAsync();

        var text = await http.GetStringAsync(backEnd.ApiHost + InfoPath(id));
        var datas = JsonNode.Parse(text)!["datas"]!;
        // The address is relative to the file host, while the info itself comes from the API host.
        var url = (string)datas["platform"]!["scenes"]![0]!["frontLists"]![0]!["url"]!;
        var bundle = await http.GetByteArrayAsync(backEnd.FileHost + url);

        Assert.Equal("0", (string)JsonNode.Parse(text)!["code"]!);
        // The shell takes a reply containing "-101" for an error.
        Assert.DoesNotContain("-101", text);
        Assert.Equal($"/upload/units/{name}/{name}.glb", url);
        Assert.Equal(3, ((string)datas["camera"]!["m3d_position"]!).Split(',').Length);
        Assert.Equal("glTF"u8.ToArray(), bundle[..4]);
    }

    [Fact]
    public async Task The_apartments_model_info_names_its_rooms_with_the_floor_area_inside_their_walls_and_the_corner_flats_leaves_them_to_its_model()
    {
        await using var backEnd = await StartAsync();

        var rooms = JsonNode.Parse(await http.GetStringAsync(backEnd.ApiHost + InfoPath("A-101")))!["datas"]!["rooms"]!.AsArray();
        var corner = JsonNode.Parse(await http.GetStringAsync(backEnd.ApiHost + InfoPath("B-204")))!["datas"]!.AsObject();

        // Compares in order, which the Zip below depends on: it pairs rooms by position and would
        // silently drop extras if the counts differed.
        Assert.Equal(DemoModelWriter.Rooms.Select(r => r.Name), rooms.Select(r => (string)r!["name"]!));
        Assert.Equal(["Living room", "Bedroom", "Second bedroom", "Kitchen", "Bathroom"], rooms.Select(r => (string)r!["title"]!));
        foreach (var (room, field) in DemoModelWriter.Rooms.Zip(rooms))
        {
            var inner = room.Inner.Max - room.Inner.Min;
            // The tolerance of 0.05 leaves room for an area rounded to one decimal, such as 12.3
            // for 12.34.
            Assert.Equal(inner.X * inner.Y, (float)field!["area"]!, 0.05f);
        }
        // The key must be absent altogether; an empty list would fail.
        Assert.False(corner.ContainsKey("rooms"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("no-such-unit")]
    public async Task Any_other_unit_has_an_empty_model_info(string id)
    {
        await using var backEnd = await StartAsync();

        var reply = JsonNode.Parse(await http.GetStringAsync(backEnd.ApiHost + InfoPath(id)))!;

        // An unknown or empty id is still answered as a success, with code "0" and an empty object
        // instead of an HTTP error.
        Assert.Equal("0", (string)reply["code"]!);
        Assert.Empty(reply["datas"]!.AsObject());
    }

    [Fact]
    public async Task The_broken_units_bundle_is_missing_and_the_tour_is_a_page()
    {
        await using var backEnd = await StartAsync();
        // The broken unit has a full model info like the others; the failure shows only when its
        // bundle is fetched.
        var datas = JsonNode.Parse(await http.GetStringAsync(backEnd.ApiHost + InfoPath(DemoUnits.BrokenId)))!["datas"]!;
        var url = (string)datas["platform"]!["scenes"]![0]!["frontLists"]![0]!["url"]!;

        var bundle = await http.GetAsync(backEnd.FileHost + url);
        var tour = await http.GetAsync(backEnd.FileHost + "/tours/garden-flat.html");
        var noTour = await http.GetAsync(backEnd.FileHost + "/tours/corner-flat.html");

        Assert.Equal(HttpStatusCode.NotFound, bundle.StatusCode);
        Assert.Equal("text/html; charset=utf-8", tour.Content.Headers.ContentType!.ToString());
        Assert.Contains("<canvas", await tour.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, noTour.StatusCode);
    }

    public static TheoryData<string, string> FlatRooms()
    {
        var rooms = new TheoryData<string, string>();
        // Passes names instead of room objects; the test finds the room again with Single, so a
        // name must be unique within its flat.
        foreach (var room in DemoModelWriter.Rooms) rooms.Add("apartment", room.Name);
        foreach (var room in DemoModelWriter.CornerRooms) rooms.Add("corner flat", room.Name);
        return rooms;
    }

    [Theory]
    [MemberData(nameof(FlatRooms))]
    public void A_rooms_standing_point_is_a_metre_off_its_walls_and_looks_two_metres_or_more_into_the_room(string flat, string name)
    {
        var room = (flat == "apartment" ? DemoModelWriter.Rooms : DemoModelWriter.CornerRooms).Single(r => r.Name == name);
        var (min, max) = room.Inner;

        // The smallest of the four distances to the inner walls. It turns negative when the point
        // lies outside the room, so that fails the check as well.
        var offWalls = MathF.Min(MathF.Min(room.Stand.X - min.X, max.X - room.Stand.X), MathF.Min(room.Stand.Y - min.Y, max.Y - room.Stand.Y));
        // Yaw 0 looks along +Y and yaw 90 along +X. Each quotient below is the distance along the
        // view to one wall's line: in a room from X 0 to 4, standing at 1 with yaw 90, the X walls
        // give -1 and 3. Negative ones lie behind, a view parallel to a wall gives a huge or
        // infinite one, and the smallest left, 3, is the reach.
        var look = new Vector2(MathF.Sin(room.Yaw * MathF.PI / 180), MathF.Cos(room.Yaw * MathF.PI / 180));
        // How far the view runs before it meets a wall.
        var reach = new[] { (min.X - room.Stand.X) / look.X, (max.X - room.Stand.X) / look.X, (min.Y - room.Stand.Y) / look.Y, (max.Y - room.Stand.Y) / look.Y }
            .Where(t => t > 0 && float.IsFinite(t)).Min();

        Assert.True(offWalls >= 1, $"{name} stands {offWalls:0.00} m off a wall");
        Assert.True(reach >= 2, $"{name} looks at a wall {reach:0.00} m away");
    }

    [Theory]
    [InlineData("apartment")]
    [InlineData("corner flat")]
    public void A_flat_is_centred_on_the_models_origin_round_which_the_orbit_turns(string flat)
    {
        var rooms = flat == "apartment" ? DemoModelWriter.Rooms : DemoModelWriter.CornerRooms;
        // The midpoint of the box round all rooms. The comparison with zero has no tolerance, so
        // opposite extents must mirror each other exactly, such as -5 and 5.
        var centre = (new Vector2(rooms.Min(r => r.Min.X), rooms.Min(r => r.Min.Y)) + new Vector2(rooms.Max(r => r.Max.X), rooms.Max(r => r.Max.Y))) / 2;
        Assert.Equal(Vector2.Zero, centre);
        Assert.Equal(Vector2.Zero, (DemoModelWriter.BuildingMin + DemoModelWriter.BuildingMax) / 2);
    }

    [Theory]
    [InlineData("A-101", 0f)]
    [InlineData("B-204", 0f)]
    [InlineData("C-1201", 6f)]
    public void A_units_first_view_looks_at_its_middle_from_the_side_the_top_view_shows_at_the_bottom(string id, float height)
    {
        var unit = DemoUnits.Find(id)!;
        var position = Numbers(unit.Position);
        var rotation = Numbers(unit.Rotation);
        // Tan takes radians, while the unit's rotation text is in degrees.
        var pitch = rotation.X * MathF.PI / 180;

        // Yaw 180: the top view turns the model half round, so both views show it the same way up.
        Assert.Equal(new Vector3(rotation.X, 180, 0), rotation);
        Assert.Equal(0, position.X);
        // The view's centre line meets the model's axis at the given height.
        Assert.Equal(height, position.Y - position.Z * MathF.Tan(pitch), 1);
    }

    private static Vector3 Numbers(string text)
    {
        // Expects at least three comma-separated numbers with a point as decimal sign; fewer
        // throw, and anything after the third is ignored.
        var n = text.Split(',').Select(p => float.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(n[0], n[1], n[2]);
    }
}
