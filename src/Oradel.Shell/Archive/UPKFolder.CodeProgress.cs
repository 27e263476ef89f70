namespace Oradel.Shell.Archive;

public static partial class UPKFolder
{
    /// <summary>Forwards the worker's progress to the caller's callback.</summary>
    public sealed class CodeProgress(ProgressDelegate del)
    {
        public ProgressDelegate m_ProgressDelegate = del;

        public void SetProgressPercent(long fileSize, long processSize) => m_ProgressDelegate(fileSize, processSize);
    }
}
