namespace Oradel.Shell.Archive;

public static partial class UPKFolder
{
    /// <summary>
    /// Makes the entry's folder below the output folder, one piece at a time, refusing any piece that is a
    /// link: a link planted in the output tree would carry the entries' writes outside it.
    /// </summary>
    private static void CreateFolderWithoutLinks(string outpath, string folder)
    {
        for (var end = outpath.Length; end <= folder.Length; end++)
        {
            if (end < folder.Length && folder[end] != '/') continue;
            var piece = new DirectoryInfo(folder[..end]);
            if (piece.LinkTarget != null)
                throw new InvalidDataException($"\"{piece.FullName}\" is a link; links inside the output folder are not followed");
            if (!piece.Exists) piece.Create();
        }
    }
}
