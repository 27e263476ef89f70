/*
 * Hands a command line to the class that runs its first word and gives back the process exit code.
 * File, access and SQLite errors that escape a command end here as one error line and a refusal,
 * while the commands report wrong arguments themselves through Usage.
 */
namespace Oradel.DevServer.Commands;

/// <summary>The content commands: publish a front end, list and roll back its versions, add and remove units, check a model.</summary>
public static class ContentCommands
{
    public const int Done = 0, Refused = 1, UsageError = 2;

    public const string UsageText =
        "       Oradel.DevServer publish <folder> [--version N] [--channel NAME] [--data FOLDER]\n" +
        "       Oradel.DevServer versions [remove <N>] [--data FOLDER]\n" +
        "       Oradel.DevServer rollback <N> [--channel NAME] [--data FOLDER]\n" +
        "       Oradel.DevServer unit add <id> --model <file.glb | file.gltf | folder> [--name NAME] [--plan IMAGE] [--tour URL]\n" +
        "                                 [--camera x,y,z] [--look pitch,yaw] [--fov DEGREES] [--support-walk] [--data FOLDER]\n" +
        "       Oradel.DevServer unit list [--data FOLDER]\n" +
        "       Oradel.DevServer unit remove <id> [--data FOLDER]\n" +
        "       Oradel.DevServer check <file.glb | file.gltf | folder> [--support-walk]";

    public static readonly string[] Names = ["publish", "versions", "rollback", "unit", "check"];

    /// <summary>Runs the command <paramref name="args"/> names; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        try
        {
            // The list must hold at least the command word. A word not matched above runs as
            // check, so callers need to compare it with Names beforehand.
            return args[0] switch
            {
                "publish" or "versions" or "rollback" => PublishCommands.Run(args, output, error),
                "unit" => UnitCommands.Run(args, output, error),
                _ => CheckCommand.Run(args, output, error),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            // Other exception types pass through, so a programming error still shows its stack
            // trace.
            error.WriteLine($"error: {e.Message}");
            return Refused;
        }
    }

    /// <summary>
    /// Returns the exit code so that a command can print the problem and leave in one return
    /// statement.
    /// </summary>
    internal static int Usage(TextWriter error, string problem)
    {
        error.WriteLine("error: " + problem);
        error.WriteLine("usage:");
        error.WriteLine(UsageText);
        return UsageError;
    }
}
