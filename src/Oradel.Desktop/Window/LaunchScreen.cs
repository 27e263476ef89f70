using System.Numerics;
using Raylib_cs;

namespace Oradel.Desktop;

/// <summary>
/// The app's splash, as a phone shows it from the tap on its icon to its first page: its name, a turning
/// spinner and a line that says what the start is doing, with a smaller one below when there is more to say.
/// </summary>
public sealed class LaunchScreen : IDisposable
{
    public const string Title = "Oradel";
    public const string Caption = "Loading…";
    public const float TitleSize = 44;
    public const float CaptionSize = 20;
    public const float DetailSize = 16;
    public static readonly Color Background = new(250, 250, 250, 255);
    public static readonly Color Ink = new(31, 78, 121, 255);

    /// <summary>Vertical places as fractions of the window's height from its top.</summary>
    public const float TitleAt = 0.38f, SpinnerAt = 0.52f, CaptionAt = 0.62f, DetailAt = 0.67f;

    private const float SpinnerRadius = 22;
    private const float TurnsPerSecond = 1.2f;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    // Made at first draw: a font needs the window's graphics context.
    private UiFont? _font;

    /// <summary>
    /// Draws the whole window as the splash; call between the begin and end of drawing. It paints over what
    /// was drawn before it rather than clearing, so it can lie between the shell's canvases and the overlays.
    /// </summary>
    public void Draw(string caption = Caption, string? detail = null)
    {
        var font = _font ??= new UiFont();
        var (width, height) = (AppWindow.Width, AppWindow.Height);
        Raylib.DrawRectangle(0, 0, width, height, Background);
        Centred(font, Title, TitleSize, width, height * TitleAt);
        var angle = (float)(_clock.Elapsed.TotalSeconds * TurnsPerSecond * 360 % 360);
        var centre = new Vector2(width / 2f, height * SpinnerAt);
        Raylib.DrawRing(centre, SpinnerRadius - 4, SpinnerRadius, 0, 360, 48, Ink with { A = 40 });
        Raylib.DrawRing(centre, SpinnerRadius - 4, SpinnerRadius, angle, angle + 100, 24, Ink);
        Centred(font, caption, CaptionSize, width, height * CaptionAt);
        if (detail is not null) Centred(font, detail, DetailSize, width, height * DetailAt);
    }

    private static void Centred(UiFont font, string text, float size, int width, float middle)
    {
        font.Cover(text);
        var textWidth = font.Width(text, size);
        Raylib.DrawTextEx(font.Font, text, new Vector2((width - textWidth) / 2f, middle - size / 2f), size, 0, Ink);
    }

    public void Dispose() => _font?.Dispose();
}
