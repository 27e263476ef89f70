using System.Diagnostics;
using Oradel.Desktop.Tests.Smoke;

namespace Oradel.Desktop.Tests.Pdf;

public sealed class PdfWorkerTests
{
    [Fact]
    public void A_worker_whose_program_is_killed_ends_even_while_its_input_stays_open()
    {
        // A shell stands for the program: it starts the worker on its own kept-open input, prints its id and waits.
        var worker = Path.Combine(AppContext.BaseDirectory, "Oradel.PdfWorker.dll");
        var start = new ProcessStartInfo("sh") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        // A background job's input would be /dev/null: the shell's own goes to it through another descriptor.
        start.ArgumentList.Add($"exec 3<&0; \"{DesktopProgram.DotNet}\" exec \"{worker}\" $$ 0<&3 & echo $!; exec sleep 600");
        using var program = Process.Start(start)!;
        var workerId = int.Parse(program.StandardOutput.ReadLine()!);
        using var workerProcess = Process.GetProcessById(workerId);
        Assert.False(workerProcess.HasExited, "the worker ended before its program did");

        program.Kill();

        // Its input is still open here: only its watch on the program ends it.
        Assert.True(workerProcess.WaitForExit(30_000), "the worker outlived its program");
    }
}
