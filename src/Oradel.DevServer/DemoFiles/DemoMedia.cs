using Oradel.DevServer.Files;
using Oradel.DevServer.Models;

namespace Oradel.DevServer.DemoFiles;

/// <summary>
/// The files the demo front end's bridge actions point at: a picture of each demo unit (saved to the
/// gallery, shared), a brochure PDF, a long PDF, a damaged one and one locked by a password. Written into the file host's data folder at start.
/// </summary>
public static class DemoMedia
{
    public const string Folder = "/upload/demo/";
    public const string BrochurePath = Folder + "brochure.pdf";
    public const string LongPdfPath = Folder + "long-200-pages.pdf";
    public const string DamagedPdfPath = Folder + "damaged.pdf";
    public const string ProtectedPdfPath = Folder + "password-protected.pdf";
    /// <summary>The protected PDF's password; the app has no way to ask for one.</summary>
    public const string ProtectedPdfPassword = "oradel-demo";
    public static readonly string[] UnitIds = ["A-101", "B-204", "C-1201"];

    public static string ImagePath(string unitId) => Folder + "unit-" + unitId + ".png";

    /// <summary>Writes each file unless it is there, so a user's replacements survive a restart.</summary>
    public static void EnsureIn(string dataFolder)
    {
        for (var i = 0; i < UnitIds.Length; i++)
            Ensure(dataFolder, ImagePath(UnitIds[i]), () => UnitPicture(i));
        Ensure(dataFolder, BrochurePath, () => DemoPdf.Brochure(UnitIds));
        Ensure(dataFolder, LongPdfPath, () => DemoPdf.Long());
        Ensure(dataFolder, DamagedPdfPath, () => DemoPdf.Damaged(UnitIds));
        Ensure(dataFolder, ProtectedPdfPath, () => DemoPdf.PasswordProtected(UnitIds, ProtectedPdfPassword));
    }

    private static void Ensure(string dataFolder, string urlPath, Func<byte[]> bytes)
    {
        var path = DataPath.Of(dataFolder, urlPath);
        if (File.Exists(path)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes());
    }

    /// <summary>A house front under a sky, tinted per unit.</summary>
    private static byte[] UnitPicture(int index)
    {
        (float R, float G, float B)[] walls = [(0.85f, 0.55f, 0.35f), (0.45f, 0.65f, 0.85f), (0.55f, 0.75f, 0.45f)];
        var wall = walls[index % walls.Length];
        const int width = 320, height = 240;
        return Png.Paint(width, height, (x, y) =>
        {
            var inHouse = x is > 80 and < 240 && y is > 110 and < 220;
            var inRoof = y is > 50 and <= 110 && Math.Abs(x - 160) < (y - 50) * 1.4f;
            var inWindow = inHouse && y is > 130 and < 170 && (x is > 100 and < 140 || x is > 180 and < 220);
            var inDoor = inHouse && x is > 145 and < 175 && y > 160;
            if (inWindow) return (230, 240, 250);
            if (inDoor) return (90, 60, 40);
            if (inHouse) return (Png.Level(wall.R), Png.Level(wall.G), Png.Level(wall.B));
            if (inRoof) return (150, 60, 50);
            if (y >= 220) return (90, 150, 70);
            return (Png.Level(0.55f + y / 600f), Png.Level(0.75f + y / 1000f), 250);
        });
    }
}
