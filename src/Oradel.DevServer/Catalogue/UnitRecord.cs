namespace Oradel.DevServer.Catalogue;

/// <summary>
/// A unit of the catalogue: its card on the demo page (name, facts, price, colour, phone, picture), its model
/// info (version, first camera placement as the shell's comma texts, bundle path) and its 720° tour.
/// <see cref="Source"/> says where the bundle comes from: generated (<see cref="DemoSource"/>), a model file in
/// the data folder (<see cref="ModelSource"/>) or none (<see cref="NoModel"/>: an empty model info).
/// </summary>
public sealed record UnitRecord(
    string Id, string Name, string Source, int Version, string BundlePath,
    string Field, string Position, string Rotation,
    string Tour = "", string Picture = "", bool Walk = false,
    string Facts = "", string Price = "", string Colour = "", string Phone = "")
{
    public const string DemoSource = "demo";
    public const string ModelSource = "model";
    public const string NoModel = "none";

    public bool HasModel => Source != NoModel;
}
