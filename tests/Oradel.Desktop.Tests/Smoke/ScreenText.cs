using System.Diagnostics;

namespace Oradel.Desktop.Tests.Smoke;

/// <summary>The text of a screenshot as tesseract reads it, with runs of white space made single spaces.</summary>
internal static class ScreenText
{
    public static string Read(string png)
    {
        var start = new ProcessStartInfo(DesktopProgram.RequireOnPath("tesseract")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { png, "stdout" }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"tesseract {png} failed: {process.StandardError.ReadToEnd()}");
        return string.Join(' ', text.Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries));
    }
}
