namespace Oradel.Shell.Archive;

/// <summary>What one unpack run works on; handed to its worker thread as the thread's one argument.</summary>
public sealed class FileChangeInfo(string inpath, string outpath, ProgressDelegate? progressDelegate)
{
    public string inpath = inpath;

    /// <summary>Ends in "/": entry paths are appended to it as they are.</summary>
    public string outpath = outpath;

    public ProgressDelegate? progressDelegate = progressDelegate;

    /// <summary>The archive already opened (and checked) by the caller; null opens <see cref="inpath"/>. The run closes it.</summary>
    public FileStream? archive;
}
