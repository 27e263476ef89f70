namespace Oradel.DevServer.Units;

/// <summary>
/// A unit the dev back end describes in its model info: its model version, the first camera placement
/// (field of view, rig position and rotation as the shell's comma texts) and how its bundle is made.
/// A unit without <see cref="Bundle"/> names a bundle that the file host does not have. The bundle path
/// holds a name of its own rather than the id: the shell takes any reply containing "-101" for an error.
/// <see cref="Rooms"/>, where given, are the rooms the model info describes by name, shown name and floor area.
/// </summary>
public sealed record DemoUnit(string Id, string Name, string Version, string Field, string Position, string Rotation, Func<byte[]>? Bundle, bool HasTour = false,
    IReadOnlyList<DemoRoomField>? Rooms = null)
{
    public const string Folder = "/upload/units/";

    public string BundlePath => Folder + Name + "/" + Name + ".glb";
}

/// <summary>A room as the model info describes it: its object's name, the name shown and its floor area in square metres.</summary>
public sealed record DemoRoomField(string Name, string Title, float Area);
