/*
 * Computes a unit cube's geometry in code and serialises it as a self-contained glTF document in
 * UTF-8 bytes. Crate drives the work: it fills vertex and index lists face by face, packs them
 * into one binary stream, then builds the JSON that points into that stream. Planks paints the
 * picture and PlanksPng encodes it, while Accessor, Min, Max and Floats shape the numbers for the
 * JSON and the stream. Nothing is kept between calls. The JSON refers to its parts by array
 * position, so the order in which views and accessors are added is part of the format.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Relief.Server.Imaging;

namespace Relief.Server.Demo;

/// <summary>
/// Writes a static textured model as glTF 2.0 in one file (buffer and picture as data addresses): a wooden crate
/// stamped "RELIEF" on every side. The picture must travel inside the file, since the model cache keeps a single
/// file per model.
/// </summary>
internal static class TexturedModel
{
    public static byte[] Crate()
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // u must not be parallel to n, or the cross product below would be zero and the face
            // would collapse to a line.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Faces share no vertices, because a corner needs different picture coordinates on
            // each face: 6 faces give 24 vertices and 36 indices, and the second face starts at 4.
            var first = positions.Count;
            // Counter-clockwise seen from outside, as glTF wants; where (u, v) turn the other way, the picture's
            // horizontal runs against u so that it never reads mirrored.
            var outward = Vector3.Dot(Vector3.Cross(u, v), n) > 0;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // Halving gives an edge of 1, and the shift rests the crate on y = 0. For n = +X,
                // u is Y and v is Z, so (-1, -1) lands on (0.5, 0, -0.5).
                positions.Add((n + a * u + b * v) * 0.5f + new Vector3(0f, 0.5f, 0f));
                uvs.Add(new Vector2(((outward ? a : -a) + 1f) / 2f, (b + 1f) / 2f));
            }
            indices.AddRange(outward
                ? [first, first + 1, first + 2, first, first + 2, first + 3]
                : [first, first + 2, first + 1, first, first + 3, first + 2]);
        }
        var bin = new MemoryStream();
        var views = new JsonArray();
        // Appends one block and returns its index in bufferViews. The offset is read after padding
        // and before writing; here the blocks start at 0, 288 and 480.
        int View(byte[] bytes, int target)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = bytes.Length, ["target"] = target });
            bin.Write(bytes);
            return views.Count - 1;
        }
        var positionView = View(Floats(positions.SelectMany(p => new[] { p.X, p.Y, p.Z })), 34962);
        // glTF counts the picture's vertical coordinate from the top, so it is flipped: b = -1
        // takes the bottom row.
        var uvView = View(Floats(uvs.SelectMany(p => new[] { p.X, 1f - p.Y })), 34962);
        // Two bytes per index must agree with component type 5123 below, and limit the model to
        // vertex numbers that fit a ushort.
        var indexView = View(indices.SelectMany(i => BitConverter.GetBytes((ushort)i)).ToArray(), 34963);

        // Built after the last View call, since it embeds the finished stream and its length.
        // Attributes 0 and 1 and indices 2 are positions in the accessors array.
        var json = new JsonObject
        {
            // No "generator": the importer then finds no mesh in the file.
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(new JsonObject { ["name"] = "Caisse", ["mesh"] = 0 }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = "Caisse",
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = 0, ["TEXCOORD_0"] = 1 },
                    ["indices"] = 2,
                    ["material"] = 0,
                    ["mode"] = 4,
                }),
            }),
            ["materials"] = new JsonArray(new JsonObject
            {
                ["name"] = "Bois",
                ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = 0 } },
            }),
            ["textures"] = new JsonArray(new JsonObject { ["source"] = 0 }),
            ["images"] = new JsonArray(new JsonObject { ["uri"] = "data:image/png;base64," + Convert.ToBase64String(PlanksPng()) }),
            ["accessors"] = new JsonArray(
                Accessor(positionView, 5126, positions.Count, "VEC3", Min(positions), Max(positions)),
                Accessor(uvView, 5126, uvs.Count, "VEC2"),
                Accessor(indexView, 5123, indices.Count, "SCALAR")),
            ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject
            {
                ["byteLength"] = bin.Length,
                ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bin.ToArray()),
            }),
        };
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    /// <summary>
    /// Owns the canvas that Planks returns and disposes it once the PNG bytes are made.
    /// </summary>
    private static byte[] PlanksPng()
    {
        using var planks = Planks();
        return planks.EncodePng();
    }

    /// <summary>Planks with a frame and the word RELIEF burnt in.</summary>
    private static Canvas Planks()
    {
        var c = new Canvas(256, 256).Fill(Rgb.Hex(0xB98A55));
        // Four boards of 64 pixels fill the 256 height: for i = 2 the seam is at 128 and the grain
        // lines at 148 and 172.
        for (var i = 0; i < 4; i++)
        {
            c.FillRect(0, i * 64, 256, 3, Rgb.Hex(0x7A5530));
            c.FillRect(0, i * 64 + 20, 256, 1, Rgb.Hex(0xA57A48));
            c.FillRect(0, i * 64 + 44, 256, 1, Rgb.Hex(0xA57A48));
        }
        // Later drawing covers earlier drawing, so the frame, the plate and the word must follow
        // the boards in this order.
        c.StrokeRect(0, 0, 256, 256, 18, Rgb.Hex(0x6B4626));
        c.FillRoundRect(40, 104, 176, 48, 6, Rgb.Hex(0xE9D8B8));
        c.TextCentred(128, 109, "RELIEF", Canvas.FitSize("RELIEF", 150, 36, Face.SerifBold), Rgb.Hex(0xC8553D), Face.SerifBold);
        return c;
    }

    /// <summary>
    /// The bounds are written only when given; glTF requires them for POSITION, not for the other
    /// two accessors.
    /// </summary>
    private static JsonObject Accessor(int view, int componentType, int count, string type, float[]? min = null, float[]? max = null)
    {
        var a = new JsonObject { ["bufferView"] = view, ["componentType"] = componentType, ["count"] = count, ["type"] = type };
        if (min is not null) a["min"] = new JsonArray(min.Select(v => (JsonNode)v).ToArray());
        if (max is not null) a["max"] = new JsonArray(max.Select(v => (JsonNode)v).ToArray());
        return a;
    }

    /// <summary>
    /// Takes each axis separately, giving a corner of the bounding box: (-0.5, 0, -0.5) here, and
    /// (0.5, 1, 0.5) from Max. Both throw on an empty list.
    /// </summary>
    private static float[] Min(List<Vector3> p) => [p.Min(v => v.X), p.Min(v => v.Y), p.Min(v => v.Z)];
    private static float[] Max(List<Vector3> p) => [p.Max(v => v.X), p.Max(v => v.Y), p.Max(v => v.Z)];

    private static byte[] Floats(IEnumerable<float> values) => values.SelectMany(BitConverter.GetBytes).ToArray();
}
