using System.Collections.Concurrent;
using Oradel.DevServer.Models;

namespace Oradel.DevServer.Units;

/// <summary>
/// The units of the demo front end's cards. Their bundles are generated on first request and kept for the
/// process, as every back end of a run makes the same bytes.
/// </summary>
public static class DemoUnits
{
    /// <summary>The unit whose bundle the file host fails to serve.</summary>
    public const string BrokenId = "F-404";
    /// <summary>The unit the shell's test loader asks for.</summary>
    public const string TestLoaderId = "5f0c7a1e9b3d4c2a8e6f1b0d7c9a2e4f";

    /// <summary>The shown names of the demo rooms, as the viewer names rooms of these names by itself (set before <see cref="All"/>, which reads them).</summary>
    private static readonly IReadOnlyDictionary<string, string> Titles = new Dictionary<string, string>
    {
        ["canting"] = "Living room", ["woshi"] = "Bedroom", ["ciwo"] = "Second bedroom", ["chufang"] = "Kitchen", ["weishengjian"] = "Bathroom",
    };

    // Each first view looks at the model's origin, round which the orbit turns, from the side the top view
    // shows at the bottom (the top view turns the model half round), far enough off for the model to fit a
    // portrait screen's width with a margin; a landscape screen then shows it smaller.
    public static readonly IReadOnlyList<DemoUnit> All =
    [
        new("A-101", "garden-flat", "2", "60", "0,19.25,13.48", "55,180,0", () => DemoModelWriter.WriteDemoUnit("A-101"), HasTour: true, Rooms: NetAreas(DemoModelWriter.Rooms)),
        new("B-204", "corner-flat", "2", "60", "0,19.66,13.77", "55,180,0", () => DemoModelWriter.WriteCornerUnit("B-204")),
        new("C-1201", "tower", "2", "50", "0,27.75,37.67", "30,180,0", DemoModelWriter.WriteBuilding),
        new(TestLoaderId, "test-flat", "1", "60", "0,19.25,13.48", "55,180,0", () => DemoModelWriter.WriteDemoUnit(TestLoaderId)),
        new(BrokenId, "lost-flat", "1", "60", "0,19.25,13.48", "55,180,0", null),
    ];

    private static readonly ConcurrentDictionary<string, Lazy<byte[]>> Bundles = new();

    /// <summary>The rooms with the floor area inside their walls, to the tenth of a square metre, as a listing gives it.</summary>
    private static List<DemoRoomField> NetAreas(IReadOnlyList<DemoRoom> rooms) =>
        rooms.Select(r => new DemoRoomField(r.Name, Titles[r.Name], MathF.Round((r.Inner.Max.X - r.Inner.Min.X) * (r.Inner.Max.Y - r.Inner.Min.Y), 1))).ToList();

    public static DemoUnit? Find(string id) => All.FirstOrDefault(u => u.Id == id);

    /// <summary>The bundle served at <paramref name="urlPath"/>, or null when no unit has one there.</summary>
    public static byte[]? BundleAt(string urlPath)
    {
        if (All.FirstOrDefault(u => u.BundlePath == urlPath && u.Bundle is not null) is not { } unit) return null;
        return Bundles.GetOrAdd(unit.Id, _ => new Lazy<byte[]>(unit.Bundle!)).Value;
    }
}
