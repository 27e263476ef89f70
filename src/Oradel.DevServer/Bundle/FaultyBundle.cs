namespace Oradel.DevServer.Bundle;

/// <summary>How the demo bundle is spoilt for a fault that lives in the archive itself.</summary>
internal static class FaultyBundle
{
    public const string NeverEndingScriptPath = "/demo/never-ends.js";

    /// <summary>The change to the bundle's folder, or null when the fault is not in the archive.</summary>
    public static Action<string>? AlterationFor(PublishFault fault, string host) => fault switch
    {
        PublishFault.NoEntryPage => root => File.Delete(Path.Combine(root, "index.html")),
        PublishFault.NeverLoads => root => WaitForNeverEndingScript(Path.Combine(root, "index.html"), host),
        _ => null,
    };

    // A script in the head holds the page's load event for as long as its download lasts.
    private static void WaitForNeverEndingScript(string page, string host)
    {
        var html = File.ReadAllText(page);
        var at = html.IndexOf("</head>", StringComparison.OrdinalIgnoreCase);
        if (at < 0) throw new InvalidDataException($"{page} has no </head> to put the never-ending script before");
        File.WriteAllText(page, html.Insert(at, $"<script src=\"{host}{NeverEndingScriptPath}\"></script>\n"));
    }

    /// <summary>Sends the headers of a script, then nothing until the client leaves or the back end stops.</summary>
    public static async Task ServeNeverEndingScriptAsync(HttpContext context, CancellationToken stopping)
    {
        context.Response.ContentType = "text/javascript";
        await context.Response.Body.FlushAsync(context.RequestAborted);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        try
        {
            await Task.Delay(Timeout.Infinite, either.Token);
        }
        catch (OperationCanceledException)
        {
            context.Abort();
        }
    }
}
