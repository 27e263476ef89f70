using System.Globalization;
using System.Numerics;

namespace Oradel.DevServer.Models.Check;

public enum FindingLevel { Error, Warning }

/// <summary>One thing the check found, naming the node, accessor, mesh or image it is about.</summary>
public sealed record Finding(FindingLevel Level, string Text)
{
    public override string ToString() => (Level == FindingLevel.Error ? "error: " : "warning: ") + Text;
}

/// <summary>A room of the model: the walk-through's standing point on its floor (x, z), the view's yaw and its floor area.</summary>
public sealed record RoomFacts(string Path, Vector2 Standing, float Yaw, float FloorArea);

/// <summary>What the check makes of a model: errors (the viewer cannot show it as meant), warnings and the facts it read.</summary>
public sealed class ModelReport
{
    private readonly List<Finding> findings = [];

    public IReadOnlyList<Finding> Findings => findings;
    public IEnumerable<Finding> Errors => findings.Where(f => f.Level == FindingLevel.Error);
    public IEnumerable<Finding> Warnings => findings.Where(f => f.Level == FindingLevel.Warning);
    public bool HasErrors => Errors.Any();

    /// <summary>Whether the viewer's reader took the model (false when the check stopped before or the reader refused it).</summary>
    public bool Loaded { get; set; }

    public List<string> RootNodes { get; } = [];
    public List<RoomFacts> Rooms { get; } = [];
    public int Meshes { get; set; }
    /// <summary>Meshes with a second set of texture coordinates (TEXCOORD_1), where baked light maps are read.</summary>
    public int MeshesWithSecondUv { get; set; }
    public long Triangles { get; set; }
    public List<(string Name, int Width, int Height)> Textures { get; } = [];
    public int LitRenderers { get; set; }
    public int Renderers { get; set; }
    public long DecodedBytes { get; set; }
    public TimeSpan LoadTime { get; set; }
    /// <summary>The model's bounds in the viewer's frame, when it has any vertices.</summary>
    public (Vector3 Min, Vector3 Max)? Bounds { get; set; }

    public void Error(string text) => findings.Add(new Finding(FindingLevel.Error, text));
    public void Warning(string text) => findings.Add(new Finding(FindingLevel.Warning, text));

    public void Print(TextWriter output, string what)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine($"check: {what}");
        foreach (var finding in Errors.Concat(Warnings)) output.WriteLine(finding);
        if (Loaded)
        {
            output.WriteLine("root nodes: " + (RootNodes.Count == 0 ? "none" : string.Join(", ", RootNodes.Select(n => n.Length == 0 ? "(unnamed)" : n))));
            output.WriteLine($"rooms: {Rooms.Count}" + (Rooms.Count == 0 ? "" : $", {Rooms.Sum(r => r.FloorArea).ToString("0.0", c)} m² of floor"));
            foreach (var room in Rooms)
                output.WriteLine(string.Create(c, $"  {room.Path}: standing point {room.Standing.X:0.##}, {room.Standing.Y:0.##}, yaw {room.Yaw:0}°, floor {room.FloorArea:0.0} m²"));
            output.WriteLine($"meshes: {Meshes} ({MeshesWithSecondUv} with a second UV set), triangles: {Triangles.ToString("N0", c)}, renderers: {Renderers} ({LitRenderers} with a light map)");
            output.WriteLine($"textures: {Textures.Count}" + (Textures.Count == 0 ? "" : " (" + string.Join(", ", Textures.Select(t => $"{t.Name} {t.Width}×{t.Height}")) + ")"));
            output.WriteLine(string.Create(c, $"decoded size: {DecodedBytes / 1048576.0:0.0} MiB of the {ModelCheck.DecodedBudgetBytes / 1048576} MiB budget"));
            output.WriteLine(string.Create(c, $"load time: {LoadTime.TotalMilliseconds:0} ms"));
        }
        output.WriteLine($"result: {Errors.Count()} error(s), {Warnings.Count()} warning(s)" + (HasErrors ? "" : Loaded ? ", the viewer shows it" : ""));
    }
}
