using System.Globalization;

namespace Oradel.Desktop;

/// <summary>
/// The program's own command-line flags: "--frames N" ends the run after N frames, "--screenshot PATH"
/// writes the last frame drawn as a PNG file, "--demo" shows the scene that exercises the desktop layer
/// instead of the shell. Settings ("--Section:Key=value") are left to the settings reader.
/// </summary>
public sealed record DesktopOptions(int? Frames, string? ScreenshotPath, bool Demo = false)
{
    public const string Usage = "usage: Oradel.Desktop [--frames N] [--screenshot PATH.png] [--demo] [--Section:Key=value ...]";

    /// <summary>The options, or the reason they are unusable.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        int? frames = null;
        string? screenshot = null;
        var demo = false;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--demo") { demo = true; continue; }
            if (IsSetting(args[i])) continue;
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return (null, $"--frames needs a whole number of frames, 1 or more (got {Shown(value)})");
                    frames = n;
                    break;
                case "--screenshot":
                    if (ScreenshotProblem(value) is { } problem) return (null, problem);
                    screenshot = Path.GetFullPath(value!);
                    break;
                default:
                    return (null, $"unknown argument \"{args[i]}\"");
            }
            i++;
        }
        return (new DesktopOptions(frames, screenshot, demo), null);
    }

    private static bool IsSetting(string arg) => arg.StartsWith("--", StringComparison.Ordinal) && arg.Contains(':') && arg.Contains('=');

    /// <summary>Checked before the run, so a long run does not end in a file that cannot be written.</summary>
    private static string? ScreenshotProblem(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.StartsWith("--")) return "--screenshot needs the path of a PNG file";
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot writes PNG: the path must end in .png (got \"{path}\")";
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        return Directory.Exists(folder) ? null : $"--screenshot: the folder \"{folder}\" does not exist";
    }

    private static string Shown(string? value) => value is null ? "nothing" : $"\"{value}\"";
}
