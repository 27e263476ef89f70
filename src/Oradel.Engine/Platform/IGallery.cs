namespace Oradel.Engine;

public enum GalleryPermission { Denied, Granted, ShouldAsk }

/// <summary>The device's photo gallery.</summary>
public interface IGallery
{
    /// <summary>
    /// Saves encoded image bytes into an album under a file name, only while the permission is granted,
    /// and reports the permission's state.
    /// </summary>
    GalleryPermission SaveImage(byte[] image, string album, string fileName);
}
