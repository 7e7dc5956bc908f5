using System.Text.Json.Nodes;
using Relief.Server.Documents;

namespace Relief.Server.Http;

/// <summary>Every refusal outside the game entry answers {"error":{"code":…,"message":…}} with a 4xx status.</summary>
internal static class JsonErrors
{
    public static IResult Result(int status, string code, string message) =>
        Results.Text(Body(code, message), "application/json; charset=utf-8", statusCode: status);

    public static Task Write(HttpContext context, int status, string code, string message)
    {
        // Status and content type must be set before the body is written, because writing starts
        // the response and fixes its headers.
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(Body(code, message));
    }

    /// <summary>A request whose head or body Kestrel could not read: its own status (408 for a body that came too slowly).</summary>
    public static Task WriteUnreadable(HttpContext context, BadHttpRequestException error) =>
        error.StatusCode == StatusCodes.Status408RequestTimeout
            ? Write(context, error.StatusCode, "request_timeout", "The request's body did not arrive in time.")
            : Write(context, error.StatusCode is >= 400 and < 500 ? error.StatusCode : StatusCodes.Status400BadRequest,
                "bad_request", "The request could not be read.");

    public static string Body(string code, string message) =>
        new JsonObject { ["error"] = new JsonObject { ["code"] = code, ["message"] = message } }
            .ToJsonString(DocumentJson.Options);
}
