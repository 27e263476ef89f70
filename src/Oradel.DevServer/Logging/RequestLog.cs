/*
 * Middleware that logs each request after the later handlers have run.
 */
namespace Oradel.DevServer.Logging;

/// <summary>One log line per request, with the token masked.</summary>
internal sealed class RequestLog(RequestDelegate next, ILogger<RequestLog> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        // Runs first so the status is the one they set; an exception here skips the log line.
        await next(context);
        var target = TokenMask.Mask(context.Request.Path.Value + context.Request.QueryString.Value);
        logger.LogInformation("request: {Method} {Target} {Status}", context.Request.Method, target, context.Response.StatusCode);
    }
}
