namespace Oradel.Engine.Tests.Diagnostics;

// Alone, so that whether anyone listens to the log is up to the test.
[Collection("Engine statics")]
public sealed class DebugLogTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interpolated_line_is_written_once_and_heard_as_its_text(bool listening)
    {
        var heard = new List<(string, LogLevel)>();
        void Listen(string message, LogLevel level) { lock (heard) heard.Add((message, level)); }
        var console = new StringWriter();
        var error = Console.Error;
        Console.SetError(console);
        if (listening) Debug.Logged += Listen;
        try
        {
            int id = 7;
            string path = "a/日本";
            Debug.Log($"id={id} path={path}");
        }
        finally
        {
            Debug.Logged -= Listen;
            Console.SetError(error);
        }

        // Other tests' late work may log meanwhile: only this line is looked for.
        Assert.Single(console.ToString().Split(Environment.NewLine), line => line == "id=7 path=a/日本");
        Assert.Equal(listening ? 1 : 0, heard.Count(line => line == ("id=7 path=a/日本", LogLevel.Info)));
    }
}
