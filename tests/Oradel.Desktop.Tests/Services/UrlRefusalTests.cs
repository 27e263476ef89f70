/*
 * Gives DesktopDevice.OpenURL addresses it must not pass on and expects a logged error that starts
 * with "OpenURL refused" for each.
 */
using Oradel.Engine;

namespace Oradel.Desktop.Tests.Services;

[Collection("Desktop statics")]
public class UrlRefusalTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("ftp://example.invalid/x")]
    [InlineData("mailto:a@example.invalid")]
    [InlineData("tel:123;ext=9")]
    [InlineData("tel:")]
    [InlineData("http://")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("")]
    public void The_system_opener_gets_only_web_addresses_and_phone_numbers(string url)
    {
        var folder = Directory.CreateTempSubdirectory("oradel-url-").FullName;
        var errors = new List<string>();
        // A named handler lets the finally block remove the same delegate from the static event,
        // so later tests do not write to this list.
        void OnLog(string message, LogLevel level) { if (level == LogLevel.Error) errors.Add(message); }
        Debug.Logged += OnLog;
        try
        {
            new DesktopDevice(folder).OpenURL(url);
            Assert.Contains(errors, e => e.StartsWith("OpenURL refused"));
        }
        finally
        {
            Debug.Logged -= OnLog;
            Directory.Delete(folder, recursive: true);
        }
    }
}
