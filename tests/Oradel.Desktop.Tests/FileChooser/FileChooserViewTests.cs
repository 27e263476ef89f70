/*
 * Shows the document picker in a test scene over real temporary folders and works it by button
 * clicks, typed keys and the wheel. The constructor writes files of known ages, because the
 * listing order depends on them. Open then shows a request whose callbacks record into _chosen and
 * _cancelled, and Click and Text find the visible controls by name. Each test compares the
 * picker's state and those records with the files on disk.
 */
using Oradel.Desktop.FileChooser;
using Oradel.Desktop.Tests.Services;
using Oradel.Desktop.WebView;
using Oradel.Engine;

namespace Oradel.Desktop.Tests.FileChooser;

/// <summary>The window's document picker, clicked through the event system on real folders.</summary>
public sealed class FileChooserViewTests : IDisposable
{
    private readonly ServicesHarness _h = new();
    private readonly string _root = Directory.CreateTempSubdirectory("oradel-chooser-").FullName;
    /// <summary>
    /// One entry for each answer, itself a list of paths. Comparing the whole of it shows both
    /// which files were handed over and that it happened once.
    /// </summary>
    private readonly List<IReadOnlyList<string>> _chosen = new();
    private int _cancelled;
    private readonly FileChooserView _view;

    public FileChooserViewTests()
    {
        // The ages fix the order: new.png at one hour comes before old.jpg at five. The hidden
        // file is the newest of the pictures, so it would be listed ahead of them if it were not
        // left out.
        Write("Pictures/old.jpg", "jpeg", hoursAgo: 5);
        Write("Pictures/new.png", "png", hoursAgo: 1);
        Write("Pictures/.hidden.png", "png", hoursAgo: 0);
        Write("Pictures/Floor plans/plan-a.png", "png", hoursAgo: 2);
        Write("Documents/offer.pdf", "pdf", hoursAgo: 3);
        Write("Documents/notes.txt", "txt", hoursAgo: 4);
        _view = FileChooserView.In(_h.Scene);
        // Only the first two folders exist at this point. Downloads is created by the test that
        // writes files into it.
        _view.Folders = (Folder("Pictures"), Folder("Documents"), Folder("Downloads"));
    }

    public void Dispose()
    {
        _h.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private string Folder(string name) => Path.Combine(_root, name);

    private void Write(string path, string text, int hoursAgo)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        // Set after the text is written, since writing would move the time back to now.
        File.SetLastWriteTimeUtc(full, DateTime.UtcNow.AddHours(-hoursAgo));
    }

    private FileChooserRequest Open(string accept, bool multiple = false, string? capture = null)
    {
        var request = new FileChooserRequest(accept, multiple, capture, _chosen.Add, () => _cancelled++);
        _view.Show(request);
        // Runs a frame so that the controls are laid out before a test clicks or measures them.
        _h.Frame();
        return request;
    }

    /// <summary>
    /// Only active buttons count, because rows that are not in use can share the scene with visible
    /// ones. First throws when nothing matches, so a missing control fails the test at once.
    /// </summary>
    private void Click(string name) =>
        _h.Click(_view.SceneObject.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy));

    private string Text(string name) => _view.SceneObject.GetComponentsInChildren<Text>().First(t => t.SceneObject.Name == name && t.SceneObject.ActiveInHierarchy).Content;

    /// <summary>
    /// Rows cover a wildcard type, a file extension, a list of MIME types and no restriction.
    /// Folders precede files, so "Floor plans" leads although new.png is newer, and offer.pdf at
    /// three hours precedes notes.txt at four.
    /// </summary>
    [Theory]
    [InlineData("image/*", "Pictures", new[] { "Floor plans", "new.png", "old.jpg" })]
    [InlineData(".pdf", "Documents", new[] { "offer.pdf" })]
    [InlineData("application/pdf,text/plain", "Documents", new[] { "offer.pdf", "notes.txt" })]
    [InlineData("", "Documents", new[] { "offer.pdf", "notes.txt" })]
    public void It_opens_where_the_input_s_files_are_likely_and_lists_folders_then_the_files_it_takes_newest_first(string accept, string tab, string[] listed)
    {
        Open(accept);

        Assert.Equal(Folder(tab), _view.Folder);
        Assert.Equal(listed, _view.Listed);
        Assert.Equal(listed[0], Text("Name"));
    }

    [Fact]
    public void A_tap_opens_a_folder_and_a_tap_on_a_file_hands_it_to_the_page()
    {
        var request = Open("image/*");

        // Row0 is the folder, as folders come first. After going up again, the first tap on Row0
        // opens it once more and the second hits plan-a.png, which is then the top row.
        Click("Row0");
        Assert.Equal(Path.Combine(Folder("Pictures"), "Floor plans"), _view.Folder);
        Assert.Equal("Pictures › Floor plans", Text("Path"));
        Click("Up");
        Assert.Equal(Folder("Pictures"), _view.Folder);
        Click("Row0");
        Click("Row0");

        Assert.Equal([[Path.Combine(Folder("Pictures"), "Floor plans", "plan-a.png")]], _chosen);
        Assert.True(request.Answered);
        Assert.False(_view.IsShowing);
    }

    [Fact]
    public void Several_files_are_ticked_across_tabs_and_selected_together()
    {
        Open("", multiple: true);
        Assert.Equal("Choose files", Text("Title"));
        // In Documents Row0 is offer.pdf. In Pictures Row0 is the folder, so Row1 is new.png, and
        // the count of two shows that the first tick outlived the change of tab.
        Click("Row0");
        Click("Pictures");
        Click("Row1");
        Assert.Contains(_view.SceneObject.GetComponentsInChildren<Text>(), t => t.Content == "Select (2)");

        // Typed keys are the picker's while it shows, not the page's below it; Enter selects.
        var router = new InputRouter();
        // The picker has to be the first target that takes keys. Once it has answered, no target
        // may take them, which the last line checks.
        Assert.Same(_view, router.Targets.First(t => t.TakesKeys));
        _view.Keys(TypedKeys.None with { Pressed = new HashSet<Raylib_cs.KeyboardKey> { Raylib_cs.KeyboardKey.Enter } });

        // The paths come in the order they were ticked, Documents before Pictures, and as one
        // answer holding both files.
        Assert.Equal([[Path.Combine(Folder("Documents"), "offer.pdf"), Path.Combine(Folder("Pictures"), "new.png")]], _chosen);
        Assert.DoesNotContain(router.Targets, t => t.TakesKeys);
    }

    [Fact]
    public void Cancel_and_the_back_key_answer_nothing_and_a_camera_request_gets_the_picker()
    {
        // The second request arrives while the first is still open and has to wait. The title
        // therefore belongs to the camera request until the back key answers it, and only then
        // changes to the second's.
        var first = Open("image/*", capture: "environment");
        var second = Open("image/*");
        Assert.Equal("No camera here: choose a picture", Text("Title"));

        new InputRouter().PressBack();
        Assert.True(first.Answered);
        Assert.Equal("Choose a file", Text("Title"));
        Click("Cancel");

        Assert.True(second.Answered);
        Assert.Empty(_chosen);
        // Each request is cancelled once, by the back key and by the button, and neither hands
        // over a file.
        Assert.Equal(2, _cancelled);
        Assert.False(_view.IsShowing);
    }

    [Fact]
    public void Its_text_is_14_px_or_more_and_a_long_name_is_cut_to_its_row()
    {
        // Zero hours old makes this the newest document, so it takes the top row, which is where
        // Text("Name") looks.
        Write("Documents/Brochure of the garden flat A-101 with every floor plan and the price list.pdf", "pdf", hoursAgo: 0);
        Open("");

        // Leaves out empty and undrawn texts, whose size nobody sees. The two Contains checks keep
        // the size rule from passing on an empty list.
        var texts = _view.GetComponent<Canvas>()!.Graphics.OfType<Text>().Where(t => t.Content.Length > 0 && _h.IsDrawn(t)).ToList();
        Assert.Contains(texts, t => t.Content == "Choose a file");
        Assert.Contains(texts, t => t.Content == "PDF");
        Assert.All(texts, t => Assert.True(t.PixelFontSize >= 14, $"\"{t.Content}\" at {t.PixelFontSize} px"));
        var name = Text("Name");
        Assert.EndsWith("…", name);
        // Measures the shortened name at the width of its own row. A name that wrapped onto a
        // second line would exceed the 32 pixels.
        Assert.True(OverlayUi.TextHeight(name, 16, _view.SceneObject.GetComponentsInChildren<Text>().First(t => t.SceneObject.Name == "Name").ScreenRect.Width) <= 32,
            $"\"{name}\" takes more than a line of its row");
    }

    [Fact]
    public void A_long_folder_is_shown_page_by_page()
    {
        // Each file is an hour older than the one before, so newest first equals the order of the
        // numbers.
        for (var i = 0; i < 30; i++) Write($"Downloads/file-{i:00}.txt", "x", hoursAgo: i);
        Open("");
        Click("Downloads");
        Assert.Equal("file-00.txt", Text("Name"));
        var pageOne = Text("Page");

        Click("Next");
        // Counts the rows in use on page two, which is full like page one. With 8 rows, say, page
        // one would end at file-07 and page two start at file-08, so the count is also the number
        // of its first file.
        var rows = _view.SceneObject.GetComponentsInChildren<Button>().Count(b => b.SceneObject.Name.StartsWith("Row") && b.SceneObject.ActiveInHierarchy);

        Assert.Matches(@"^1 / \d$", pageOne);
        Assert.StartsWith("2 / ", Text("Page"));
        Assert.Equal($"file-{rows:00}.txt", Text("Name"));
        // The wheel turns the pages too: up, back to the first.
        IInputTarget target = _view;
        target.Pointer(new MouseKeyboard(450, 800, new System.Numerics.Vector2(200, 400), Wheel: 1), PointerPhase.Wheel);
        Assert.Equal(pageOne, Text("Page"));
    }
}
