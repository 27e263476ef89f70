/*
 * Starts a back end before each test of a derived class and stops it afterwards. Viewer records
 * each view it makes, so DisposeAsync can close them while the back end they load from is still
 * running, and a test need not dispose them itself.
 */
using Oradel.Desktop.Pdf;
using Oradel.DevServer;
using Rectangle = System.Drawing.Rectangle;

namespace Oradel.Desktop.Tests.Pdf;

/// <summary>A dev back end on loopback for a test class's PDF views, which are closed with it.</summary>
public abstract class ViewersOnLoopback : IAsyncLifetime
{
    protected static readonly Rectangle Frame = new(0, 100, 450, 700);
    private readonly List<DesktopPdfViewer> _viewers = new();

    protected DevBackEnd BackEnd { get; private set; } = null!;

    public async Task InitializeAsync() => BackEnd = await DevBackEnd.StartAsync(new DevBackEndOptions());

    public async Task DisposeAsync()
    {
        foreach (var viewer in _viewers) viewer.Dispose();
        await BackEnd.DisposeAsync();
    }

    protected DesktopPdfViewer Viewer(long limitBytes = 100 * 1024 * 1024, PdfBudget? budget = null)
    {
        var viewer = new DesktopPdfViewer(Frame, limitBytes, budget);
        _viewers.Add(viewer);
        return viewer;
    }

    /// <summary>
    /// Joins the two as they stand, adding no slash between them.
    /// </summary>
    protected string Url(string path) => BackEnd.FileHost + path;
}
