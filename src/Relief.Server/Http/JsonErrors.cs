/*
 * Builds one error body and offers two ways to send it: Result for handlers that return an
 * IResult, Write for code that answers on the context directly.
 */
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

    public static string Body(string code, string message) =>
        new JsonObject { ["error"] = new JsonObject { ["code"] = code, ["message"] = message } }
            .ToJsonString(DocumentJson.Options);
}
