using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>The system toast class of the desktop: toasts are drawn in the window by a <see cref="ToastView"/>.</summary>
public sealed class ToastPlugin(ToastView view) : IJavaClass
{
    public const int LengthShort = 0;
    public const int LengthLong = 1;

    public string JavaClassName => "android.widget.Toast";

    public Toast makeText(AndroidActivity context, string text, int duration) => new(view, text, duration == LengthLong ? 3.5f : 2f);

    public sealed class Toast(ToastView view, string text, float seconds)
    {
        public void show() => view.Show(text, seconds);
    }
}
