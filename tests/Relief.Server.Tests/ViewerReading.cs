/*
 * Turns a content document's JSON text into typed records while asserting the format of the fields
 * it visits. Read walks the announced layouts and passes each value through Integer, Decimal or
 * Number, which decide which spellings count as valid. Integer and Decimal go through Text, so
 * they accept a quoted value as well as a bare JSON number, while Number insists on a real one. No
 * state is kept between calls, and a bad value ends the read with an exception.
 */
using System.Globalization;
using System.Text.Json;

namespace Relief.Server.Tests;

/// <summary>
/// Reads a content document the way the viewer's parser does and fails on anything it would choke on
/// or misread: placement texts that are not "." decimals, flags or sizes that are not whole numbers,
/// target sizes that are not JSON numbers, fewer layouts than announced.
/// </summary>
internal static class ViewerReading
{
    /// <summary>
    /// PosX is a fraction, so a positionX_percent of "50" gives 0.5, and Rotation has the opposite
    /// sign to the document's. Content is the parsed node itself, left for callers to inspect
    /// further.
    /// </summary>
    public sealed record Layer(string Type, string Guid, JsonObject Content, double PosX, double Rotation);

    public sealed record Document(double Width, double Height, string TargetUrl, string ThumbUrl, string LowUrl, IReadOnlyList<Layer> Layers);

    public static Document Read(string text)
    {
        var root = JsonNode.Parse(text)!.AsObject();
        var layouts = root["data"]!["layouts"]!.AsArray();
        var count = Integer(root["data"]!["nb_layouts"]);
        // Only the first nb_layouts entries are read; extra ones pass this check but are neither
        // examined nor returned.
        Assert.True(layouts.Count >= count, "fewer layouts than nb_layouts");
        var layers = new List<Layer>();
        for (var i = 0; i < count; i++)
        {
            var infos = layouts[i]!["infos"]!.AsObject();
            foreach (var key in new[] { "inclinaison", "elevation", "positionX_percent", "positionY_percent", "width_percent", "height_percent" })
                Decimal(infos[key]);
            var rotationText = Text(infos["rotation"]);
            // The literal text "undefined" is accepted as no rotation; "30" becomes -30.
            var rotation = rotationText == "undefined" ? 0 : -Decimal(infos["rotation"]);
            var content = layouts[i]!["content"]!.AsObject();
            var type = content["type"]!["format"]!.GetValue<string>();
            var file = content["file"]!.AsObject();
            switch (type)
            {
                case "VideoMp4":
                    Integer(file["width"]);
                    Integer(file["height"]);
                    foreach (var flag in new[] { "isChromakey", "autoplay", "loop" })
                        Assert.InRange(Integer(file["assets"]![flag]), 0, 1);
                    // Read in the device's number format: only whole numbers read the same everywhere.
                    Assert.Matches("^[0-9]+$", Text(file["assets"]!["chroma_tolerance"]));
                    break;
                case "Audio" or "3D Object":
                    Assert.InRange(Integer(file["assets"]!["autoplay"]), 0, 1);
                    break;
                case "Video Kaltura":
                    Integer(file["width"]);
                    Integer(file["height"]);
                    break;
                // An error code is required only when the status is "erreur"; other games, like
                // formats not listed here, get no further checks.
                case "Jeu" when Text(content["game"]!["statut"]) == "erreur":
                    Integer(content["game"]!["codeerreur"]);
                    break;
            }
            layers.Add(new Layer(type, content["GUID"]!.GetValue<string>(), content, Decimal(infos["positionX_percent"]) / 100, rotation));
        }
        return new Document(
            Number(root["target_width"]), Number(root["target_height"]),
            root["target_url"]!.GetValue<string>(), root["target_thumb_url"]!.GetValue<string>(),
            root["target_low_lod_url"]!.GetValue<string>(), layers);
    }

    /// <summary>Every address in a document (any text starting with "http").</summary>
    public static IEnumerable<string> Addresses(JsonNode node) => node switch
    {
        JsonObject o => o.SelectMany(p => p.Value is null ? [] : Addresses(p.Value)),
        JsonArray a => a.SelectMany(n => n is null ? [] : Addresses(n)),
        JsonValue v when v.TryGetValue<string>(out var s) && s.StartsWith("http", StringComparison.Ordinal) => [s],
        _ => [],
    };

    /// <summary>
    /// A JSON null parses to a null node, so an absent key, an explicit null, an object and an
    /// array all throw here.
    /// </summary>
    public static string Text(JsonNode? node) => node is JsonValue v ? v.ToString() : throw new Xunit.Sdk.XunitException("missing value");

    private static double Number(JsonNode? node)
    {
        Assert.Equal(JsonValueKind.Number, node!.GetValueKind());
        return node.GetValue<double>();
    }

    /// <summary>
    /// Only a leading sign is allowed besides digits: "-3" passes, while "1.0", " 5" and "true"
    /// throw.
    /// </summary>
    private static int Integer(JsonNode? node) =>
        int.TryParse(Text(node), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new Xunit.Sdk.XunitException($"\"{Text(node)}\" is not a whole number");

    private static double Decimal(JsonNode? node)
    {
        var text = Text(node);
        // The comma must be ruled out before parsing: with AllowThousands, "12,5" would quietly
        // become 125.
        Assert.DoesNotContain(",", text);
        return double.Parse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
    }
}
