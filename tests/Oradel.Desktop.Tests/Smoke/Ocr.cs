using System.Diagnostics;

namespace Oradel.Desktop.Tests.Smoke;

/// <summary>The text of a screenshot as tesseract reads it: what a user can read there.</summary>
internal static class Ocr
{
    /// <summary>Reads the picture; <paramref name="sparse"/> looks for scattered bits of text rather than lines of it.</summary>
    public static string Read(string png, bool sparse = false)
    {
        var start = new ProcessStartInfo(DesktopProgram.RequireOnPath("tesseract"), sparse ? [png, "stdout", "--psm", "11"] : [png, "stdout"])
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
