using Oradel.Engine;

namespace Oradel.TestSupport;

/// <summary>The system toast of a run without a screen: shown texts are kept in order.</summary>
public sealed class HeadlessToast : IJavaClass
{
    private readonly List<string> _shown = new();

    public string JavaClassName => "android.widget.Toast";

    public IReadOnlyList<string> Shown => _shown;

    public Toast makeText(AndroidActivity context, string text, int duration) => new(this, text);

    public sealed class Toast(HeadlessToast owner, string text)
    {
        public void show() => owner._shown.Add(text);
    }
}
