/*
 * Splits a multipart body into its parts, in order, by walking from one boundary delimiter to the
 * next. Parse finds the delimiters with IndexOf and reads header values with Param.
 */
using System.Text;

namespace Relief.Engine.Tests.Net;

/// <summary>The server side's reading of a multipart/form-data body, as a form handler would do it.</summary>
internal static class MultipartParser
{
    public sealed record Part(string Name, string? FileName, string? ContentType, byte[] Body);

    public static List<Part> Parse(string contentType, byte[] body)
    {
        // Throws if the header names no boundary; quotes around the value are dropped.
        var boundary = contentType.Split(';').Select(s => s.Trim())
            .First(s => s.StartsWith("boundary=", StringComparison.OrdinalIgnoreCase))["boundary=".Length..].Trim('"');
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<Part>();
        var at = IndexOf(body, delimiter, 0);
        while (at >= 0)
        {
            var start = at + delimiter.Length;
            // The closing delimiter is followed by two more dashes and ends the walk.
            if (body.AsSpan(start).StartsWith("--"u8)) break;
            // Steps over the line break after the delimiter.
            start += 2;
            var next = IndexOf(body, delimiter, start);
            // The line break before the next delimiter belongs to the delimiter, not the body,
            // hence the −2. A body without a closing delimiter makes this slice throw.
            var section = body.AsSpan(start, next - start - 2);
            // Only the first blank line ends the headers, so a body may contain others.
            var split = section.IndexOf("\r\n\r\n"u8);
            var headers = Encoding.UTF8.GetString(section[..split]).Split("\r\n");
            var disposition = headers.First(h => h.StartsWith("Content-Disposition", StringComparison.OrdinalIgnoreCase));
            parts.Add(new Part(Param(disposition, "name")!, Param(disposition, "filename"),
                headers.FirstOrDefault(h => h.StartsWith("Content-Type", StringComparison.OrdinalIgnoreCase))?.Split(':', 2)[1].Trim(),
                section[(split + 4)..].ToArray()));
            at = next;
        }
        return parts;
    }

    /// <summary>
    /// Matches from the start of each piece, so "name" doesn't pick up filename="a.png"; an absent
    /// key gives null.
    /// </summary>
    private static string? Param(string header, string key) =>
        header.Split(';').Select(s => s.Trim()).Where(s => s.StartsWith(key + "=", StringComparison.OrdinalIgnoreCase))
            .Select(s => s[(key.Length + 1)..].Trim('"')).FirstOrDefault();

    /// <summary>
    /// The span search counts from its own start, so the offset is added back.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle, int from)
    {
        var i = haystack.AsSpan(from).IndexOf(needle);
        return i < 0 ? -1 : i + from;
    }
}
