using Oradel.Engine;
using Oradel.Shell.Update;

namespace Oradel.Shell;

/// <summary>
/// The first start of a newly installed downloaded bundle: its entry page must load within
/// <see cref="ShellOptions.TrialSeconds"/>, or the bundle it replaced is put back and the page reloaded.
/// </summary>
public sealed partial class UIWebViewPanel
{
    public const string RolledBackToast = "The new pages did not start; the previous pages are back.";

    private string? trialVersion;
    private double trialDeadline;

    /// <summary>The bundle version on trial and the real time its page has left to load, or null.</summary>
    public (string Version, double SecondsLeft)? Trial =>
        trialVersion is null ? null : (trialVersion, Math.Max(0, trialDeadline - Scene.Clock.RealtimeSinceStartupAsDouble));

    private void BeginTrialIfDue()
    {
        if (m_Webview?.StartUrl != DownloadedEntryPage) return;
        trialVersion = BundleTrial.Pending(ConfigerInfo.jsFilePath);
        if (trialVersion is null) return;
        trialDeadline = Scene.Clock.RealtimeSinceStartupAsDouble + ShellOptions.Current.TrialSeconds;
        Debug.Log($"web bundle {trialVersion}: first start, on trial for {ShellOptions.Current.TrialSeconds:0.#} s");
    }

    private static string DownloadedEntryPage => IWebView.PersistentDataUrl(WebBundleFolder.BundleFolder + "/" + WebBundleFolder.EntryPage);

    /// <returns>Whether the page that finished may be shown: false when it failed its trial.</returns>
    private bool TrialPageFinished(int status, string url)
    {
        if (trialVersion is null || url != DownloadedEntryPage) return true;
        if (status is >= 200 and < 300)
        {
            trialVersion = null;
            BundleTrial.Pass(ConfigerInfo.jsFilePath);
            return true;
        }
        FailTrial($"its entry page failed to load (status {status})");
        return false;
    }

    private void CheckTrialDeadline()
    {
        if (trialVersion is not null && Scene.Clock.RealtimeSinceStartupAsDouble >= trialDeadline)
            FailTrial($"its entry page had not loaded within {ShellOptions.Current.TrialSeconds:0.#} s");
    }

    private void FailTrial(string why)
    {
        trialVersion = null;
        try
        {
            BundleTrial.RollBack(ConfigerInfo.jsFilePath, why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whatever the roll-back left, the next start's recovery completes it.
            Debug.LogError("ex:" + e.Message);
        }
        OradelManager.Init?._ShowAndroidToastMessage(RolledBackToast, longer: true);
        if (OradelManager.Init is not { } init || m_Webview is null) return;
        OradelManager.isloadLocalJS = init.GetLocalFile();
        m_Webview.StartUrl = init.GetProjectURL();
        Debug.Log("url:" + m_Webview.StartUrl);
        m_Webview.Load(m_Webview.StartUrl);
    }
}
