/*
 * Reads a content server's catalogue over HTTP and decodes each entry's picture into a colour Mat,
 * paired with the entry's id in catalogue order.
 */
using System.Text.Json.Nodes;
using OpenCvSharp;

namespace Relief.Bench.Vision;

/// <summary>The demo catalogue's printed pages, fetched from a content server as the viewer fetches them.</summary>
public static class DemoPages
{
    /// <summary>
    /// In units of the page height: 1240 / 1754 gives about 0.707 wide by 1 high.
    /// </summary>
    public static readonly System.Numerics.Vector2 PageSize = new(1240f / 1754f, 1f);

    public static async Task<(string id, Mat page)[]> FetchAsync(Uri server)
    {
        using var http = new HttpClient { BaseAddress = server };
        var catalogue = JsonNode.Parse(await http.GetStringAsync("catalogue"))!.AsArray();
        var pages = new List<(string, Mat)>();
        foreach (var m in catalogue)
        {
            var bytes = await http.GetByteArrayAsync(m!["picture"]!.ToString());
            pages.Add((m["id"]!.ToString(), Cv2.ImDecode(bytes, ImreadModes.Color)));
        }
        // The caller owns these Mats and has to dispose them.
        return [.. pages];
    }
}
