/*
 * Runs one of three things by the first argument: packing, a content command, or else the
 * development back end. The back end runs until SIGINT or SIGTERM completes a task that Main
 * awaits, and is disposed before the process returns 0.
 */
using System.Runtime.InteropServices;
using Oradel.DevServer.Commands;
using Oradel.DevServer.Hosting;
using Oradel.DevServer.Packing;

namespace Oradel.DevServer;

internal static class Program
{
    private const int UsageError = 2;

    private static async Task<int> Main(string[] args)
    {
        if (args is ["pack", ..])
            return UpkPacker.RunCommand(args);
        if (args.Length > 0 && ContentCommands.Names.Contains(args[0]))
            return ContentCommands.Run(args, Console.Out, Console.Error);

        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return UsageError;
        }

        DevBackEnd backEnd;
        try
        {
            backEnd = await DevBackEnd.StartAsync(options);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("error: cannot start: " + e.Message);
            return 1;
        }

        await using (backEnd)
        {
            // Continuations run asynchronously so that the shutdown does not run inside the signal
            // handler's call to TrySetResult.
            var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            void OnSignal(PosixSignalContext context)
            {
                // Cancelling the default action keeps the process alive long enough to dispose the
                // back end; TrySetResult tolerates a repeated signal.
                context.Cancel = true;
                stop.TrySetResult();
            }
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

            Console.WriteLine("api host: " + backEnd.ApiHost);
            Console.WriteLine("file host: " + backEnd.FileHost);
            Console.WriteLine("data folder: " + backEnd.DataFolder);
            Console.WriteLine("press Ctrl+C to stop");
            await stop.Task;
        }
        return 0;
    }
}
