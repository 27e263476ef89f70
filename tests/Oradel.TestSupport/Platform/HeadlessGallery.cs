using Oradel.Engine;

namespace Oradel.TestSupport;

/// <summary>The gallery of a run without a device: saved images are kept in memory.</summary>
public sealed class HeadlessGallery : IGallery
{
    private readonly List<SavedImage> _saved = new();

    public GalleryPermission Permission { get; set; } = GalleryPermission.Granted;

    public IReadOnlyList<SavedImage> Saved => _saved;

    public GalleryPermission SaveImage(byte[] image, string album, string fileName)
    {
        if (Permission == GalleryPermission.Granted) _saved.Add(new SavedImage(album, fileName, image));
        return Permission;
    }

    public sealed record SavedImage(string Album, string FileName, byte[] Bytes);
}
