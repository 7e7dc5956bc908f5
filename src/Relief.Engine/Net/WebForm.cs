/*
 * Collects fields as byte parts and turns them into multipart content when WebRequest builds its
 * message. Names are checked on adding, and quoted only in Build.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Relief.Engine.Net;

/// <summary>A multipart form: text fields and file fields, sent in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<Part> _parts = new();

    public int count => _parts.Count;

    public void AddField(string name, string value)
    {
        CheckName(name);
        // A null value is sent as an empty field.
        _parts.Add(new Part(name, Encoding.UTF8.GetBytes(value ?? ""), null, "text/plain; charset=utf-8"));
    }

    public void AddBinaryData(string name, byte[] data, string fileName, string mimeType = "application/octet-stream")
    {
        CheckName(name);
        CheckName(fileName);
        ArgumentNullException.ThrowIfNull(data);
        // The array is kept by reference, so changing it before the request is sent changes what
        // is sent.
        _parts.Add(new Part(name, data, fileName, mimeType));
    }

    private static void CheckName(string name)
    {
        // A line break in a header would let a field name forge further headers.
        if (string.IsNullOrEmpty(name) || name.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException("a form name must be non-empty and on one line", nameof(name));
    }

    internal MultipartFormDataContent Build()
    {
        // A new GUID per build makes it very unlikely that the boundary occurs inside the data.
        var content = new MultipartFormDataContent("relief-" + Guid.NewGuid().ToString("N"));
        foreach (var p in _parts)
        {
            var part = new ByteArrayContent(p.Data);
            // A null FileName leaves that parameter out, which marks the part as a plain field.
            part.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data")
            {
                Name = Quote(p.Name),
                FileName = p.FileName is null ? null : Quote(p.FileName),
            };
            // A malformed mimeType throws here, not in AddBinaryData; WebRequest reports it as the
            // request's error.
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(p.ContentType);
            content.Add(part);
        }
        return content;
    }

    /// <summary>
    /// Keeps a quote in the name from ending the header value early: a"b becomes "a%22b".
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "%22") + "\"";

    private sealed record Part(string Name, byte[] Data, string? FileName, string ContentType);
}
