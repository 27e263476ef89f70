namespace Oradel.Engine;

/// <summary>The keyboard keys components read: walking and turning on a desktop, and the viewer's tools (M measure, P plan, N minimap).</summary>
public enum KeyCode { W, A, S, D, Q, E, UpArrow, DownArrow, LeftArrow, RightArrow, M, P, N }
