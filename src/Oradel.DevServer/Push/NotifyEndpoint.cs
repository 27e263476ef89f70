/*
 * Handles a request in three steps: check access, read the body up to a limit, then turn it into a
 * topic and payload to publish. Read touches neither the HTTP context nor the broker and reports
 * bad input as a problem text, which HandleAsync answers with status 400.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Oradel.DevServer.Admin;

namespace Oradel.DevServer.Push;

/// <summary>
/// POST /admin/notify with a JSON body {"alias" or "registrationId", "title", "text", "extras"}: sends one
/// notification to the devices of that alias or that registration ID through the embedded broker.
/// </summary>
internal sealed class NotifyEndpoint(DevBackEnd backEnd, ILogger logger)
{
    public const string UrlPath = "/admin/notify";
    private const int BodyLimit = 64 * 1024;

    public async Task HandleAsync(HttpContext context)
    {
        if (!AdminAccess.IsAllowed(context))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        // Access was checked first, so a refused caller's body is not read. When problem is null,
        // topic and payload are both set.
        var (topic, payload, problem) = Read(await BodyAsync(context.Request));
        if (problem is not null)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync(problem);
            return;
        }
        await backEnd.Broker.PublishAsync(topic!, payload!);
        logger.LogInformation("push notification sent to {Topic}", topic);
        await context.Response.WriteAsync("sent to " + topic);
    }

    private static async Task<string?> BodyAsync(HttpRequest request)
    {
        // The one spare byte tells a body of exactly 65536 bytes, which is accepted, from a longer
        // one, which gives null.
        var buffer = new byte[BodyLimit + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(length))) > 0) length += read;
        return length > BodyLimit ? null : System.Text.Encoding.UTF8.GetString(buffer, 0, length);
    }

    /// <summary>The topic and the notification's JSON, or what is wrong with the request.</summary>
    internal static (string? Topic, string? Payload, string? Problem) Read(string? body)
    {
        if (body is null) return (null, null, $"the body is larger than {BodyLimit} bytes");
        JsonObject request;
        try
        {
            // Valid JSON that is not an object, such as [1] or null, is thrown into the same catch
            // as malformed text.
            request = JsonNode.Parse(body) as JsonObject ?? throw new JsonException("not an object");
        }
        catch (JsonException)
        {
            return (null, null, "the body must be a JSON object");
        }
        var alias = Text(request, "alias");
        var registrationId = Text(request, "registrationId");
        // Equal answers mean both targets were given or neither was. A number as alias counts as
        // not given, since Text returns null for it.
        if ((alias is { Length: > 0 }) == (registrationId is { Length: > 0 }))
            return (null, null, "give exactly one of \"alias\" and \"registrationId\", as a non-empty string");
        // An explicit null passes here like a missing key, and both become an empty object below.
        if (request["extras"] is { } extras && extras is not JsonObject)
            return (null, null, "\"extras\" must be a JSON object");
        var notification = new JsonObject
        {
            ["title"] = Text(request, "title") ?? "",
            ["text"] = Text(request, "text") ?? "",
            ["extras"] = request["extras"]?.DeepClone() ?? new JsonObject(),
        };
        // The check above leaves exactly one non-empty target, which PushTopics needs because it
        // throws on empty text.
        var topic = alias is { Length: > 0 } ? PushTopics.Default.ForAlias(alias) : PushTopics.Default.ForRegistration(registrationId!);
        return (topic, notification.ToJsonString(), null);
    }

    private static string? Text(JsonObject request, string key) =>
        request[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
}
