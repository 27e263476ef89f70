using Oradel.DevServer.Models;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer.Tools;

[Collection("Shell statics")]
public sealed class RoomFieldsTests
{
    [Theory]
    [InlineData("""{"name":"canting","title":"Great room","area":31.5}""", "Great room", 31.5f)]
    [InlineData("""{"name":"canting","area":"31.5"}""", null, 31.5f)]
    [InlineData("""{"name":"canting","title":"  ","area":"lots"}""", null, null)]
    [InlineData("""{"name":"canting","area":-2}""", null, null)]
    [InlineData("""{"name":"canting","title":7}""", null, null)]
    public void The_model_infos_room_fields_are_read_where_they_are_sound(string room, string? title, float? area)
    {
        var fields = Read("""{"code":"0","datas":{"rooms":[""" + room + """,{"title":"no name"},"text",{"name":""}]}}""");

        Assert.Equal(["canting"], fields.Keys);
        Assert.Equal(new RoomField(title, area), fields["canting"]);
    }

    [Theory]
    [InlineData("""{"code":"0","datas":{}}""")]
    [InlineData("""{"code":"0","datas":{"rooms":{"name":"canting"}}}""")]
    [InlineData("""not json""")]
    [InlineData("""{"code":"0","datas":"none"}""")]
    [InlineData("""[1, 2]""")]
    public void A_reply_without_a_list_of_rooms_gives_none(string reply) => Assert.Empty(Read(reply));

    /// <summary>The reply parsed as the viewer parses it for its model info.</summary>
    private static IReadOnlyDictionary<string, RoomField> Read(string reply)
    {
        ModelInfo.Payload(reply, out _, out var parsed);
        return RoomFields.Read(parsed);
    }

    [Fact]
    public async Task The_labels_take_the_model_infos_name_and_area_and_the_floors_area_where_it_gives_none()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        // A reply with rooms but no version: its rooms are read, and it goes no further.
        v.Panel.OnModelInfo("""{"code":"0","datas":{"rooms":[{"name":"canting","title":"Great room","area":"25.9"},{"name":"woshi","title":"Main bedroom"}]}}""", "A-101");
        v.Click("MenuPanel/2D/imgBtn");
        v.Frames(1);

        string Label(string room) => v.Tools().Labels.Labels.Single(l => l.Room.Room.Name == room).Text.Content;
        var woshi = DemoModelWriter.Rooms.Single(r => r.Name == "woshi");
        var ciwo = DemoModelWriter.Rooms.Single(r => r.Name == "ciwo");
        Assert.Equal("Great room\n25.9 m²", Label("canting"));
        Assert.Equal("Main bedroom\n" + RoomLabels.AreaText(woshi.Size.X * woshi.Size.Y), Label("woshi"));
        Assert.Equal("Second bedroom\n" + RoomLabels.AreaText(ciwo.Size.X * ciwo.Size.Y), Label("ciwo"));
    }
}
