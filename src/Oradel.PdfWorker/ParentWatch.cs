using System.Runtime.InteropServices;

namespace Oradel.PdfWorker;

/// <summary>
/// Ends the worker once the program that started it is gone, even in the middle of a page: a killed
/// program's watchdog no longer bounds what a hostile page costs.
/// </summary>
internal static partial class ParentWatch
{
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(100);

    /// <param name="parent">The program's process id, as it says on the command line: read here, the program may already be gone.</param>
    public static void Start(int parent)
    {
        new Thread(() =>
        {
            while (GetParentProcessId() == parent) Thread.Sleep(Every);
            Environment.Exit(3);
        }) { IsBackground = true, Name = "parent watch" }.Start();
    }

    [LibraryImport("libc", EntryPoint = "getppid")]
    private static partial int GetParentProcessId();
}
