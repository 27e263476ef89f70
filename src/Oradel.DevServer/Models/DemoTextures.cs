using System.Numerics;

namespace Oradel.DevServer.Models;

/// <summary>The demo unit's base-colour pictures, painted from a few formulas.</summary>
internal static class DemoTextures
{
    /// <summary>Planks along x, one metre of floor per picture at a UV scale of 1, each plank a little lighter or darker.</summary>
    public static byte[] WoodPlanks(Vector3 tone) => Png.Paint(128, 128, (x, y) =>
    {
        const int plankHeight = 16;
        var plank = y / plankHeight;
        var seam = y % plankHeight == 0 || (x + plank * 53) % 128 == 0;
        var shade = 0.88f + 0.12f * Hash(plank) + 0.05f * MathF.Sin(x * 0.21f + plank * 1.7f + MathF.Sin(x * 0.05f) * 2f);
        var c = tone * (seam ? 0.6f : shade);
        return (Png.Level(c.X), Png.Level(c.Y), Png.Level(c.Z));
    });

    /// <summary>Square tiles with grout lines, four to the picture.</summary>
    public static byte[] Tiles(Vector3 tone) => Png.Paint(64, 64, (x, y) =>
    {
        var grout = x % 32 < 2 || y % 32 < 2;
        var c = grout ? new Vector3(0.55f) : tone;
        return (Png.Level(c.X), Png.Level(c.Y), Png.Level(c.Z));
    });

    /// <summary>
    /// The plan seen from above: each room a light rectangle inside dark walls, open at the doorways (the viewer
    /// draws the doors themselves from the model). Picture x runs along glTF x from min to max, picture y along
    /// glTF z from max down to min.
    /// </summary>
    public static byte[] FloorPlan(IReadOnlyList<DemoRoom> rooms, IReadOnlyList<DemoDoor> doors, Vector2 min, Vector2 max) => Png.Paint(256, 256, (x, y) =>
    {
        var p = new Vector2(min.X + (max.X - min.X) * (x + 0.5f) / 256, max.Y - (max.Y - min.Y) * (y + 0.5f) / 256);
        foreach (var room in rooms)
        {
            if (p.X < room.Min.X || p.X > room.Max.X || p.Y < room.Min.Y || p.Y > room.Max.Y) continue;
            var edge = MathF.Min(MathF.Min(p.X - room.Min.X, room.Max.X - p.X), MathF.Min(p.Y - room.Min.Y, room.Max.Y - p.Y));
            var inDoorway = doors.Any(door => InGap(door, p));
            var c = edge < 0.12f && !inDoorway ? new Vector3(0.2f) : room.Tiled ? new Vector3(0.8f, 0.88f, 0.92f) : new Vector3(0.93f, 0.86f, 0.74f);
            return (Png.Level(c.X), Png.Level(c.Y), Png.Level(c.Z));
        }
        return (255, 255, 255);
    });

    /// <summary>Whether a point lies in a doorway's opening through the wall.</summary>
    private static bool InGap(DemoDoor door, Vector2 p)
    {
        var (along, across) = door.AlongX ? (p.X - door.Middle.X, p.Y - door.Middle.Y) : (p.Y - door.Middle.Y, p.X - door.Middle.X);
        return MathF.Abs(along) < DemoModelWriter.DoorWidth / 2 && MathF.Abs(across) < 0.13f;
    }

    /// <summary>A steady pseudo-random number in [0, 1) for an integer.</summary>
    private static float Hash(int n)
    {
        var h = (uint)n * 2654435761u;
        h ^= h >> 13;
        h *= 1274126177u;
        return (h & 0xFFFF) / 65536f;
    }
}
