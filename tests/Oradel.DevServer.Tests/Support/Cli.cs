using Oradel.DevServer.Commands;

namespace Oradel.DevServer.Tests.Support;

/// <summary>Runs a content command as the command line would, and keeps what it printed.</summary>
internal static class Cli
{
    public static (int Code, string Output, string Error) Run(params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        var code = ContentCommands.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
