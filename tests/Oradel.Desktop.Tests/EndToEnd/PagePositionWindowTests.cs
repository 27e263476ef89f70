/*
 * Asks for the page's position over DevTools in a running program, once with the location
 * permission and once with it refused in the permission file, and compares the page's answer.
 */
using System.Text.Json;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>The real program answers its page's navigator.geolocation from its location service, when it holds the location permission.</summary>
public sealed class PagePositionWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-page-position-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(true, "31.23,121.47")]
    [InlineData(false, "code 1")]
    public async Task getCurrentPosition_gets_the_configured_position_with_the_permission_and_code_1_without(bool granted, string expected)
    {
        // The position is configured in both cases, so the permission alone decides the answer.
        using var window = new ProgramOnScreen(_folder, "--frames", "100000", "--Location:Latitude=31.23", "--Location:Longitude=121.47");
        window.WaitFor("OnLoadComplete");
        var data = Path.Combine(_folder, "oradel");
        if (!granted)
        {
            // The user refused location at the prompt.
            var file = Path.Combine(data, PermissionStore.FileName);
            // The file is read and written back whole, so the other permissions keep their
            // answers. This happens after loading but before the page asks.
            var answers = JsonSerializer.Deserialize<Dictionary<string, bool>>(File.ReadAllText(file))!;
            foreach (var permission in Desktop.WebView.PagePosition.Permissions) answers[permission] = false;
            File.WriteAllText(file, JsonSerializer.Serialize(answers));
        }
        await using var browser = await ProgramBrowser.ConnectAsync(data);

        // Both callbacks resolve the promise, so a refusal arrives as text to compare and not as
        // an exception. Code 1 is the standard's permission denied; a timeout would give code 3.
        var answer = await browser.Page.EvaluateExpressionAsync<string>("""
            new Promise(done => navigator.geolocation.getCurrentPosition(
              p => done(p.coords.latitude.toFixed(2) + "," + p.coords.longitude.toFixed(2)),
              e => done("code " + e.code), { timeout: 10000 }))
            """);

        Assert.Equal(expected, answer);
        // The request must be logged in both cases, which shows that even the refusal went through
        // the program.
        window.WaitFor("webview: the page asked for its position");
    }
}
