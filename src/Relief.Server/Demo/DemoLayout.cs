using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Relief.Server.Demo;

/// <summary>Builders for the layout objects of the demo documents, in the forms the viewer reads.</summary>
internal static class DemoLayout
{
    /// <summary>
    /// Placement in percent of the marker. Values are written as texts with "." decimals, the form the
    /// viewer parses them in (a "," would be read as a digit-group separator).
    /// </summary>
    public sealed record Placement(double X, double Y, double Width, double Height, string Rotation = "0", double Inclinaison = 0, double Elevation = 0);

    public static JsonObject Layer(int id, Placement at, string type, string guid, JsonObject file, JsonObject? game = null)
    {
        var content = new JsonObject
        {
            ["type"] = new JsonObject { ["format"] = type },
            ["GUID"] = guid,
            ["file"] = file,
        };
        if (game is not null)
            content["game"] = game;
        return new JsonObject
        {
            ["id"] = id,
            ["infos"] = new JsonObject
            {
                ["inclinaison"] = Number(at.Inclinaison),
                ["elevation"] = Number(at.Elevation),
                ["positionX_percent"] = Number(at.X),
                ["positionY_percent"] = Number(at.Y),
                ["rotation"] = at.Rotation,
                ["width_percent"] = Number(at.Width),
                ["height_percent"] = Number(at.Height),
            },
            ["content"] = content,
        };
    }

    public static JsonObject Document(double width, double height, string full, string thumb, string low, IReadOnlyList<JsonObject> layers) => new()
    {
        ["target_width"] = width,
        ["target_height"] = height,
        ["target_url"] = full,
        ["target_thumb_url"] = thumb,
        ["target_low_lod_url"] = low,
        ["data"] = new JsonObject
        {
            ["nb_layouts"] = layers.Count,
            ["layouts"] = new JsonArray([.. layers]),
        },
    };

    public static string Number(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>A stable identifier (32 lower-case hex digits) derived from a name.</summary>
    public static string Id(string name) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("relief-demo:" + name)));

    /// <summary>A stable layer GUID in its 36-character form.</summary>
    public static string Guid(string name) => new Guid(MD5.HashData(Encoding.UTF8.GetBytes("relief-demo-layer:" + name))).ToString("D");
}
