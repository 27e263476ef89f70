using System.Diagnostics;
using System.Globalization;

namespace Oradel.Bench.Page;

/// <summary>
/// The mouse and keys of a program's window, as a user uses them: the window captured (ImageMagick's
/// `import`), a word found in it by `tesseract`, the mouse and keys pressed through `xdotool`, each held
/// for a moment, long enough for an idle loop's slow tick to see it.
/// </summary>
internal static class WindowInput
{
    private const string Hold = "0.15";

    /// <summary>Clicks the middle of <paramref name="word"/> in the window of process <paramref name="pid"/>; false when it does not show the word.</summary>
    public static bool Click(int pid, string word)
    {
        var window = Run("xdotool", "search", "--pid", $"{pid}").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        if (window is null) return false;
        var shot = Path.Combine(Path.GetTempPath(), $"oradel-bench-window-{Environment.ProcessId}.png");
        Run("import", "-window", window, shot);
        // A block of text or words alone: each reading finds words the other misses.
        foreach (var layout in new[] { "3", "11" })
            foreach (var line in Run("tesseract", shot, "-", "--psm", layout, "tsv").Split('\n'))
            {
                var cells = line.Split('\t');
                if (cells.Length < 12 || cells[11].Trim() != word) continue;
                var (x, y, w, h) = (Cell(cells, 6), Cell(cells, 7), Cell(cells, 8), Cell(cells, 9));
                Run("xdotool", "mousemove", "--window", window, $"{x + w / 2}", $"{y + h / 2}", "mousedown", "1", "sleep", Hold, "mouseup", "1", "sleep", Hold);
                return true;
            }
        return false;
    }

    /// <summary>Presses and releases each key in turn, into the window under the pointer.</summary>
    public static void Keys(params string[] keys)
    {
        foreach (var key in keys) Run("xdotool", "keydown", key, "sleep", Hold, "keyup", key, "sleep", Hold);
    }

    private static int Cell(string[] cells, int i) => int.Parse(cells[i], CultureInfo.InvariantCulture);

    private static string Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        // xdotool search says nothing found with exit 1.
        if (process.ExitCode != 0 && !(program == "xdotool" && args[0] == "search")) throw new InvalidOperationException($"{program} failed (is it installed?): exit {process.ExitCode}");
        return output.Result;
    }
}
