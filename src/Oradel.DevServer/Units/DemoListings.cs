using Oradel.DevServer.Catalogue;

namespace Oradel.DevServer.Units;

/// <summary>
/// The catalogue's first rows: the demo units with the cards the demo page shows for them, made once, at the
/// first start on a data folder (a demo unit removed later stays removed).
/// </summary>
internal static class DemoListings
{
    /// <summary>The plot on the demo page whose unit has no model.</summary>
    public const string NoModelId = "E-000";

    private sealed record Listing(string Id, string Name, string Facts, string Price, string Colour, string Phone = "");

    private static readonly Listing[] Cards =
    [
        new("A-101", "Garden flat A-101", "3 rooms, 80 m²", "€ 320,000", "#d98c59", "4930123401"),
        new("B-204", "Corner flat B-204", "3 rooms, 105 m²", "€ 415,000", "#73a6d9", "4930123402"),
        new("C-1201", "Penthouse C-1201", "4 rooms, 140 m²", "€ 890,000", "#8cbf73", "4930123403"),
        new(NoModelId, "Plot E-000 (no 3D model yet)", "plot, 400 m²", "on request", "#b9b39a"),
        new(DemoUnits.BrokenId, "Flat F-404 (3D model offline)", "2 rooms, 61 m²", "€ 289,000", "#c9a0dc"),
        new(DemoUnits.TestLoaderId, "Test flat (the model view's test unit)", "3 rooms, 80 m²", "not for sale", "#a0a0a0"),
    ];

    public static IEnumerable<UnitRecord> Rows()
    {
        foreach (var card in Cards)
        {
            var picture = DemoFiles.DemoMedia.UnitIds.Contains(card.Id) ? DemoFiles.DemoMedia.ImagePath(card.Id) : "";
            var unit = DemoUnits.Find(card.Id);
            yield return unit is null
                ? new UnitRecord(card.Id, card.Name, UnitRecord.NoModel, 0, "", "", "", "", Picture: picture,
                    Facts: card.Facts, Price: card.Price, Colour: card.Colour, Phone: card.Phone)
                : new UnitRecord(card.Id, card.Name, UnitRecord.DemoSource, int.Parse(unit.Version, System.Globalization.CultureInfo.InvariantCulture),
                    unit.BundlePath, unit.Field, unit.Position, unit.Rotation,
                    Tour: unit.HasTour ? TourPage.PathOf(unit.Name) : "", Picture: picture, Walk: true,
                    Facts: card.Facts, Price: card.Price, Colour: card.Colour, Phone: card.Phone);
        }
    }

    /// <summary>Writes the demo rows unless this data folder's catalogue already had them once.</summary>
    public static void EnsureIn(CatalogueDb db) => db.Write((connection, transaction) =>
    {
        if (CatalogueDb.Meta(connection, transaction, "demo_units") is not null) return 0;
        foreach (var row in Rows()) UnitRows.Put(connection, transaction, row);
        CatalogueDb.SetMeta(connection, transaction, "demo_units", CatalogueDb.Now());
        return 0;
    });
}
