using Oradel.Engine;

namespace Oradel.TestSupport;

/// <summary>The status bar of a run without a screen: the last dimming and state set.</summary>
public sealed class HeadlessStatusBar : IStatusBar
{
    public bool Dimmed { get; set; }
    public StatusBarState State { get; set; } = StatusBarState.Visible;
}
