using System.Diagnostics;

namespace Oradel.Desktop.Tests.Smoke;

/// <summary>The text of a screenshot as tesseract reads it: what a user can read there.</summary>
internal static class Ocr
{
    public static string Read(string png)
    {
        var start = new ProcessStartInfo(DesktopProgram.RequireOnPath("tesseract"), [png, "stdout"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var tesseract = Process.Start(start)!;
        var text = tesseract.StandardOutput.ReadToEnd();
        tesseract.StandardError.ReadToEnd();
        tesseract.WaitForExit();
        Assert.True(tesseract.ExitCode == 0, $"tesseract failed on {png}");
        // One line of words: the window's lines may wrap anywhere.
        return string.Join(' ', text.Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries));
    }
}
