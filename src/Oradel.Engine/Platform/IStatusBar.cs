namespace Oradel.Engine;

public enum StatusBarState { Unknown = 0, Visible = 1, VisibleOverContent = 2, TranslucentOverContent = 3, Hidden = 4 }

/// <summary>The device's status bar: its state and whether its icons are dimmed (low profile).</summary>
public interface IStatusBar
{
    bool Dimmed { get; set; }
    StatusBarState State { get; set; }
}
