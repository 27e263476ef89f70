using Oradel.Desktop.Pdf;

namespace Oradel.Desktop.Tests.Pdf;

/// <summary>Runs a viewer's frames, as the window's layer does, until something holds.</summary>
internal static class ViewerPump
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static void Until(DesktopPdfViewer viewer, Func<bool> done, string what, Action? eachFrame = null)
    {
        var deadline = DateTime.UtcNow + Limit;
        // A frame first, so what the last change lets go of is gone before the test looks.
        do
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"gave up after {Limit.TotalSeconds} s waiting for {what}; the viewer is {viewer.State} ({viewer.Message})");
            eachFrame?.Invoke();
            viewer.Update(1 / 60f);
            Thread.Sleep(2);
        } while (!done());
    }

    /// <summary>Until the pages in view and one on each side all have a texture at the width asked for.</summary>
    public static void UntilDrawn(DesktopPdfViewer viewer) =>
        Until(viewer, () => viewer.State == PdfViewState.Showing && viewer.Navigation is { } n && Wanted(n).All(i => viewer.Textures.ContainsKey(i)), "the pages around the view to be drawn");

    public static IEnumerable<int> Wanted(ScrollZoom navigation)
    {
        var (first, last) = navigation.Visible();
        return Enumerable.Range(Math.Max(0, first - 1), Math.Min(navigation.Column.Count - 1, last + 1) - Math.Max(0, first - 1) + 1);
    }

    /// <summary>The RGBA of a texture's pixel.</summary>
    public static (int R, int G, int B) Pixel(Oradel.Engine.Texture2D texture, int x, int y)
    {
        var i = (y * texture.Width + x) * 4;
        var p = texture.Pixels;
        return (p[i], p[i + 1], p[i + 2]);
    }
}
