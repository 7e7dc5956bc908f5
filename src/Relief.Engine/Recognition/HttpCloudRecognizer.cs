/*
 * Posts one camera frame per call and reduces the JSON answer to its first usable match.
 * CloudRecoBehaviour polls the returned task and picks the error its handlers hear from the
 * exception type, so the types thrown here matter. Client and address are built once and reused
 * across calls.
 */
using System.Net.Http.Headers;
using System.Text.Json;

namespace Relief.Engine.Recognition;

/// <summary>
/// The content server's recognition request: "POST {server}recognition" with the frame as a JPEG, answered by
/// {"results":[{"id","title","metadata",…}]}. A refusal or an unreadable answer fails the task.
/// </summary>
public sealed class HttpCloudRecognizer(string serverBaseAddress, HttpClient? http = null) : ICloudRecognizer
{
    private readonly HttpClient _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// Without the trailing slash, Uri resolution would replace the last path segment: "/api" would
    /// give "/recognition", not "/api/recognition".
    /// </summary>
    private readonly Uri _address = new(new Uri(serverBaseAddress.EndsWith('/') ? serverBaseAddress : serverBaseAddress + "/"), "recognition");

    public async Task<CloudFrameAnswer?> RecognizeAsync(byte[] frame, CancellationToken cancellation)
    {
        using var content = new ByteArrayContent(frame);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        using var response = await _http.PostAsync(_address, content, cancellation).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
        // The status code must be passed on: CloudRecoBehaviour reads a null one as no network
        // connection.
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"recognition refused ({(int)response.StatusCode}): {Shorten(body)}", null, response.StatusCode);
        using var document = JsonDocument.Parse(body);
        if (!document.RootElement.TryGetProperty("results", out var results) || results.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("recognition answer without \"results\"");
        // Entries without an id are skipped; an empty array gives null, meaning no match, not a
        // failure.
        foreach (var r in results.EnumerateArray())
        {
            var id = Text(r, "id");
            if (id.Length > 0) return new CloudFrameAnswer(id, Text(r, "title"), Text(r, "metadata"));
        }
        return null;
    }

    /// <summary>
    /// A missing or non-string value becomes "", so a numeric id of 7 counts as none.
    /// </summary>
    private static string Text(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    private static string Shorten(string s) => s.Length <= 200 ? s : s[..200];
}
