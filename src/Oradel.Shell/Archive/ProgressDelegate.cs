namespace Oradel.Shell.Archive;

/// <summary>Unpack progress: the total bytes of all entries and the bytes written so far.</summary>
public delegate void ProgressDelegate(long fileSize, long processSize);
