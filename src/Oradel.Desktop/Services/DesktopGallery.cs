using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// The photo gallery of the desktop: an album is a folder in the user's pictures folder. As on Android,
/// saving needs the storage permission; without it nothing is written.
/// </summary>
public sealed class DesktopGallery(string picturesFolder, PermissionStore permissions) : IGallery
{
    private const string StoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>Said in the window: the page hears nothing of a save the permission stopped.</summary>
    public const string NotSavedToast = "The picture was not saved: Oradel has no permission to store pictures.";

    /// <summary>The user's pictures folder (XDG), or ~/Pictures when the system names none.</summary>
    public static string DefaultPicturesFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return pictures.Length > 0 ? pictures : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }

    public GalleryPermission SaveImage(byte[] image, string album, string fileName)
    {
        var permission = permissions.Answer(StoragePermission) switch
        {
            true => GalleryPermission.Granted,
            false => GalleryPermission.Denied,
            null => GalleryPermission.ShouldAsk,
        };
        if (permission != GalleryPermission.Granted)
        {
            Debug.Log($"gallery: {StoragePermission} is not granted; \"{fileName}\" not saved");
            Scene.Current.FindComponents<ToastView>().FirstOrDefault()?.Show(NotSavedToast, 3.5f);
            return permission;
        }
        var folder = Path.Combine(picturesFolder, PlainName(album, nameof(album)));
        Directory.CreateDirectory(folder);
        var written = WriteNew(folder, PlainName(fileName, nameof(fileName)), image);
        Debug.Log($"gallery: saved \"{written}\"");
        return permission;
    }

    /// <summary>
    /// Writes under the name, or with " (2)", " (3)"… before its extension when that is taken: two saves in
    /// the same second must not keep one picture. Creating the file new makes the choice safe against a race.
    /// </summary>
    private static string WriteNew(string folder, string fileName, byte[] image)
    {
        var (stem, extension) = (Path.GetFileNameWithoutExtension(fileName), Path.GetExtension(fileName));
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(folder, n == 1 ? fileName : $"{stem} ({n}){extension}");
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                file.Write(image);
                return path;
            }
            catch (IOException) when (File.Exists(path)) { }
        }
    }

    /// <summary>A name that stays inside its folder: no separators, not "." or "..".</summary>
    private static string PlainName(string name, string what)
    {
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0)
            throw new ArgumentException($"\"{name}\" is not a plain {what}", what);
        return name;
    }
}
