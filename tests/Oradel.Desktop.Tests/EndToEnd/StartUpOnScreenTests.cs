using Oradel.Desktop.Tests.Smoke;
using Oradel.DevServer;
using Oradel.DevServer.Bundle;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>
/// What a user reads in the window while the program starts, read back from its screenshots by OCR: the
/// prompts and panels of the start are seen, not hidden under the launch screen, and a failure ends on the pages.
/// </summary>
public sealed class StartUpOnScreenTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-startup-").FullName;
    private int _screenshots;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private async Task PublishAsync(string version, PublishFault fault)
    {
        var data = DesktopProgram.GrantStartupPermissions(_folder);
        await using var backEnd = await DevBackEnd.StartAsync(new DevBackEndOptions { DataFolder = Path.Combine(data, "devserver") });
        await backEnd.PublishBundleAsync(version, fault);
    }

    /// <summary>Screenshots through the program's F12 key, read until one shows what is looked for; its text.</summary>
    private string ReadUntil(RunningProgram program, Func<string, bool> shows, string what)
    {
        program.WaitForWindow();
        // The window is found a moment before it is mapped and can take the focus.
        Thread.Sleep(1000);
        var deadline = DateTime.UtcNow.AddMinutes(1);
        var text = "";
        while (DateTime.UtcNow < deadline)
        {
            var path = Path.Combine(_folder, $"screenshot-{++_screenshots}.png");
            program.PressKey("F12");
            program.WaitForLog("screenshot: " + path);
            if (shows(text = Ocr.Read(path))) return text;
        }
        Assert.Fail($"the window never showed {what}; last read: \"{text}\"\n{program.Log}");
        return text;
    }

    [Fact]
    public void The_permission_prompt_names_the_permission_in_words_over_the_launch_screen()
    {
        using var program = new RunningProgram(_folder);

        var text = ReadUntil(program, t => t.Contains("location"), "the location prompt");

        Assert.Contains("Allow Oradel to access this device", text);
        Assert.DoesNotContain("ACCESS_", text);
        Assert.DoesNotContain("permission", text);
    }

    [Fact]
    public async Task A_bundle_that_fails_its_check_shows_the_update_panel_with_the_failure_then_the_pages()
    {
        await PublishAsync("2", PublishFault.WrongDigest);
        using var program = new RunningProgram(_folder);

        var panel = ReadUntil(program, t => t.Contains("UPDATE FAILED"), "the failure on the update panel");
        Assert.Contains("New content is available", panel);
        Assert.Contains("Opening the pages on this device in", panel);
        Assert.Contains("The download was damaged", panel);

        ReadUntil(program, t => t.Contains("Oradel Residences"), "the pages after the failure");
        Assert.Contains("update failed (the download was damaged); opening the pages on this device", program.Log);
        Assert.Contains("/StreamingAssets/js/index.html", program.Log);
    }

    [Fact]
    public async Task A_new_bundle_on_trial_says_it_is_starting_and_how_long_it_may_take()
    {
        await PublishAsync("2", PublishFault.NeverLoads);
        using var program = new RunningProgram(_folder, "--Update:TrialSeconds=30");

        var text = ReadUntil(program, t => t.Contains("Starting version 2 of the pages"), "the trial's notice");
        Assert.Matches(@"This can take up to \d+ s more", text);

        program.WaitForLog("web bundle 2 rolled back");
        ReadUntil(program, t => t.Contains("Oradel Residences"), "the previous pages after the roll-back");
    }
}
