/*
 * Carries a build's switches from the program's settings to the controller. Problems only
 * describes unusable values, and ApplyTo copies without checking, so problems surface only if a
 * caller enumerates them. The copy must be in place before OradelManager.Start, which picks the
 * first panel from it.
 */
namespace Oradel.Shell;

/// <summary>The controller's build settings, as read from the program's settings before the first scene wakes.</summary>
public sealed record BuildSettings
{
    public bool isTestServer { get; init; }
    public bool isLoadStreamingAssets { get; init; }
    public bool isOpenModelViewPanel { get; init; }
    public bool isLoadWebURL { get; init; }
    /// <summary>
    /// GetLocalFile compares the downloaded bundle with this number: at 3, a local version 3
    /// selects the built-in bundle, 4 the downloaded one.
    /// </summary>
    public int currentRescoureVersion { get; init; } = 1;
    public bool isIdravaApp { get; init; }
    public bool isZentikApp { get; init; }
    public bool isPlinzoApp { get; init; }
    public bool isFenwylApp { get; init; }
    public bool isCastrel { get; init; }
    public bool isMurvaneC { get; init; }

    public IEnumerable<string> EditionFlagsSet() =>
        new[]
        {
            (nameof(isIdravaApp), isIdravaApp), (nameof(isZentikApp), isZentikApp), (nameof(isPlinzoApp), isPlinzoApp),
            (nameof(isFenwylApp), isFenwylApp), (nameof(isCastrel), isCastrel), (nameof(isMurvaneC), isMurvaneC),
        }.Where(f => f.Item2).Select(f => f.Item1);

    /// <summary>What makes these settings unusable for a build, in words for the person starting it.</summary>
    public IEnumerable<string> Problems()
    {
        var editions = EditionFlagsSet().ToList();
        // No flag is valid and means the base edition; with two, getAppName would report just the
        // first in its own order.
        if (editions.Count > 1) yield return $"a build sets at most one edition flag, but {string.Join(" and ", editions)} are set";
        if (currentRescoureVersion < 0) yield return $"currentRescoureVersion must not be negative (is {currentRescoureVersion})";
    }

    /// <summary>
    /// A setting added above must be copied here too, or the controller keeps its own default.
    /// </summary>
    public void ApplyTo(OradelManager controller)
    {
        controller.isTestServer = isTestServer;
        controller.isLoadStreamingAssets = isLoadStreamingAssets;
        controller.isOpenModelViewPanel = isOpenModelViewPanel;
        controller.isLoadWebURL = isLoadWebURL;
        controller.currentRescoureVersion = currentRescoureVersion;
        controller.isIdravaApp = isIdravaApp;
        controller.isZentikApp = isZentikApp;
        controller.isPlinzoApp = isPlinzoApp;
        controller.isFenwylApp = isFenwylApp;
        controller.isCastrel = isCastrel;
        controller.isMurvaneC = isMurvaneC;
    }
}
