using Oradel.Engine;
using PuppeteerSharp;

namespace Oradel.Desktop.WebView;

/// <summary>
/// New windows as a phone's web view with multiple windows off has them: none. An address asked for in a new
/// window loads in this view when it is the app's own page and goes to the system otherwise; a window Chromium
/// opened anyway (one no script of the page could stop) is closed at once and its address handled the same way,
/// and the view's page is brought back to the front so that it keeps taking input.
/// </summary>
public sealed partial class ChromiumWebView
{
    private static readonly TimeSpan PopupAddressWait = TimeSpan.FromSeconds(2);

    private void OnWindowRequested(string url)
    {
        if (IsAppOrigin(OriginOf(url)))
        {
            Debug.Log("webview: a new window of the app's page loads in the view");
            Load(url);
            return;
        }
        Raise(() => SystemUrlRequested?.Invoke(this, url));
    }

    private void OnTargetCreated(object? sender, TargetChangedArgs e)
    {
        var popup = e.Target;
#pragma warning disable CS0618 // The page's target is what a new window names as its opener.
        if (_disposed || popup.Type != TargetType.Page || popup.Opener != _page.Target) return;
#pragma warning restore CS0618
        _ = ClosePopupAsync(popup, (IBrowser)sender!);
    }

    private async Task ClosePopupAsync(ITarget popup, IBrowser browser)
    {
        try
        {
            var url = IsBlank(popup.Url) ? await FirstAddressAsync(popup, browser) : popup.Url;
            if (await popup.PageAsync() is { } window) await window.CloseAsync();
            await _page.BringToFrontAsync();
            Debug.Log("webview: a window the page opened was closed");
            if (!IsBlank(url)) OnWindowRequested(url);
        }
        catch (Exception e) when (!_disposed)
        {
            Debug.LogError("webview: a window the page opened was not closed: " + e.Message);
        }
    }

    /// <summary>A window opened for a link gets its address a moment after it appears.</summary>
    private static async Task<string> FirstAddressAsync(ITarget popup, IBrowser browser)
    {
        var changed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnChanged(object? _, TargetChangedArgs e)
        {
            if (e.Target == popup && !IsBlank(e.Target.Url)) changed.TrySetResult(e.Target.Url);
        }
        browser.TargetChanged += OnChanged;
        try
        {
            return await Task.WhenAny(changed.Task, Task.Delay(PopupAddressWait)) == changed.Task ? changed.Task.Result : popup.Url;
        }
        finally { browser.TargetChanged -= OnChanged; }
    }

    private static bool IsBlank(string? url) => string.IsNullOrEmpty(url) || url == "about:blank";
}
