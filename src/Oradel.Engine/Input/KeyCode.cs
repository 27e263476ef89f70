namespace Oradel.Engine;

/// <summary>The keyboard keys components read: walking and turning on a desktop.</summary>
public enum KeyCode { W, A, S, D, Q, E, UpArrow, DownArrow, LeftArrow, RightArrow }
