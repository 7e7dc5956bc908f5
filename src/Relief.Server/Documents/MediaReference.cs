using System.Text.Encodings.Web;
using System.Text.Json;

namespace Relief.Server.Documents;

/// <summary>
/// Stored documents name their media as "relief-media:" followed by a path under the media folder, so
/// that the server's address (which changes with every embedded start) is filled in per request.
/// </summary>
internal static class MediaReference
{
    public const string Prefix = "relief-media:";

    public static string For(string mediaRelativePath) => Prefix + mediaRelativePath;

    public static bool IsReference(string value) => value.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>The address of a stored reference; other values (outside addresses) stay as they are.</summary>
    public static string Resolve(string value, string baseAddress) =>
        IsReference(value) ? baseAddress + "media/" + value[Prefix.Length..] : value;

    /// <summary>Rewrites every reference of a JSON text at once, without parsing it.</summary>
    public static string ResolveAll(string json, string baseAddress)
    {
        var encoded = JsonEncodedText.Encode(baseAddress + "media/", JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString();
        return json.Replace("\"" + Prefix, "\"" + encoded, StringComparison.Ordinal);
    }
}
