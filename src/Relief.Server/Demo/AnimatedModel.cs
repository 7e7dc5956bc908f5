using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;

namespace Relief.Server.Demo;

/// <summary>
/// Writes a binary glTF 2.0 file: a gift box (body and lid, two materials) whose lid bobs while the
/// whole box turns, over a four-second looping animation.
/// </summary>
internal static class AnimatedModel
{
    private const float Duration = 4f;
    private const int Keys = 17;

    public static byte[] GiftBox()
    {
        var binary = new MemoryStream();
        var bufferViews = new JsonArray();
        var accessors = new JsonArray();

        int AddView(ReadOnlySpan<byte> bytes, int? target)
        {
            while (binary.Length % 4 != 0)
                binary.WriteByte(0);
            var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = binary.Length, ["byteLength"] = bytes.Length };
            if (target is { } t)
                view["target"] = t;
            binary.Write(bytes);
            bufferViews.Add(view);
            return bufferViews.Count - 1;
        }

        int AddAccessor(int view, int componentType, int count, string type, JsonArray? min = null, JsonArray? max = null)
        {
            var accessor = new JsonObject { ["bufferView"] = view, ["componentType"] = componentType, ["count"] = count, ["type"] = type };
            if (min is not null)
                accessor["min"] = min;
            if (max is not null)
                accessor["max"] = max;
            accessors.Add(accessor);
            return accessors.Count - 1;
        }

        JsonObject Box(Vector3 half, Vector3 centre, int material)
        {
            var (positions, normals, indices) = BoxMesh(half, centre);
            var min = centre - half;
            var max = centre + half;
            var position = AddAccessor(AddView(MemoryMarshal.AsBytes<Vector3>(positions), 34962), 5126, positions.Length, "VEC3",
                [min.X, min.Y, min.Z], [max.X, max.Y, max.Z]);
            var normal = AddAccessor(AddView(MemoryMarshal.AsBytes<Vector3>(normals), 34962), 5126, normals.Length, "VEC3");
            var index = AddAccessor(AddView(MemoryMarshal.AsBytes<ushort>(indices), 34963), 5123, indices.Length, "SCALAR");
            return new JsonObject
            {
                ["attributes"] = new JsonObject { ["POSITION"] = position, ["NORMAL"] = normal },
                ["indices"] = index,
                ["material"] = material,
            };
        }

        var body = Box(new Vector3(0.5f, 0.4f, 0.5f), new Vector3(0, 0.4f, 0), 0);
        var ribbon = Box(new Vector3(0.12f, 0.41f, 0.51f), new Vector3(0, 0.4f, 0), 1);
        var lid = Box(new Vector3(0.56f, 0.1f, 0.56f), Vector3.Zero, 1);

        var times = new float[Keys];
        var turns = new Quaternion[Keys];
        var lifts = new Vector3[Keys];
        for (var k = 0; k < Keys; k++)
        {
            var t = Duration * k / (Keys - 1);
            times[k] = t;
            turns[k] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2 * MathF.PI * t / Duration);
            lifts[k] = new Vector3(0, 0.9f + 0.25f * MathF.Max(0, MathF.Sin(2 * MathF.PI * t / Duration * 2)), 0);
        }
        var input = AddAccessor(AddView(MemoryMarshal.AsBytes<float>(times), null), 5126, Keys, "SCALAR", [0f], [Duration]);
        var turnOutput = AddAccessor(AddView(MemoryMarshal.AsBytes<Quaternion>(turns), null), 5126, Keys, "VEC4");
        var liftOutput = AddAccessor(AddView(MemoryMarshal.AsBytes<Vector3>(lifts), null), 5126, Keys, "VEC3");

        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Relief demo catalogue" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["name"] = "Cadeau", ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(
                new JsonObject { ["name"] = "Cadeau", ["mesh"] = 0, ["children"] = new JsonArray(1) },
                new JsonObject { ["name"] = "Couvercle", ["mesh"] = 1, ["translation"] = new JsonArray(0f, 0.9f, 0f) }),
            ["meshes"] = new JsonArray(
                new JsonObject { ["name"] = "Boite", ["primitives"] = new JsonArray(body, ribbon) },
                new JsonObject { ["name"] = "Couvercle", ["primitives"] = new JsonArray(lid) }),
            ["materials"] = new JsonArray(
                Material("Papier", 0.78f, 0.2f, 0.24f),
                Material("Ruban", 0.95f, 0.8f, 0.25f)),
            ["animations"] = new JsonArray(new JsonObject
            {
                ["name"] = "Ouverture",
                ["samplers"] = new JsonArray(
                    new JsonObject { ["input"] = input, ["output"] = turnOutput, ["interpolation"] = "LINEAR" },
                    new JsonObject { ["input"] = input, ["output"] = liftOutput, ["interpolation"] = "LINEAR" }),
                ["channels"] = new JsonArray(
                    new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 0, ["path"] = "rotation" } },
                    new JsonObject { ["sampler"] = 1, ["target"] = new JsonObject { ["node"] = 1, ["path"] = "translation" } }),
            }),
            ["accessors"] = accessors,
            ["bufferViews"] = bufferViews,
        };
        while (binary.Length % 4 != 0)
            binary.WriteByte(0);
        json["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = binary.Length });
        return Container(json.ToJsonString(), binary.ToArray());
    }

    private static JsonObject Material(string name, float r, float g, float b) => new()
    {
        ["name"] = name,
        ["pbrMetallicRoughness"] = new JsonObject
        {
            ["baseColorFactor"] = new JsonArray(r, g, b, 1f),
            ["metallicFactor"] = 0f,
            ["roughnessFactor"] = 0.7f,
        },
    };

    private static byte[] Container(string json, byte[] binary)
    {
        var jsonBytes = Encoding.UTF8.GetBytes(json);
        var jsonLength = (jsonBytes.Length + 3) & ~3;
        var output = new MemoryStream();
        var writer = new BinaryWriter(output);
        writer.Write(0x46546C67u);
        writer.Write(2u);
        writer.Write((uint)(12 + 8 + jsonLength + 8 + binary.Length));
        writer.Write((uint)jsonLength);
        writer.Write(0x4E4F534Au);
        writer.Write(jsonBytes);
        for (var i = jsonBytes.Length; i < jsonLength; i++)
            writer.Write((byte)' ');
        writer.Write((uint)binary.Length);
        writer.Write(0x004E4942u);
        writer.Write(binary);
        writer.Flush();
        return output.ToArray();
    }

    private static (Vector3[] Positions, Vector3[] Normals, ushort[] Indices) BoxMesh(Vector3 half, Vector3 centre)
    {
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        foreach (var normal in axes)
        {
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(normal, u);
            var first = (ushort)positions.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                positions.Add(centre + (normal + a * u + b * v) * half);
                normals.Add(normal);
            }
            // Counter-clockwise seen from outside, as glTF expects.
            var flip = Vector3.Dot(Vector3.Cross(u, v), normal) < 0;
            indices.AddRange(flip
                ? [first, (ushort)(first + 2), (ushort)(first + 1), first, (ushort)(first + 3), (ushort)(first + 2)]
                : [first, (ushort)(first + 1), (ushort)(first + 2), first, (ushort)(first + 2), (ushort)(first + 3)]);
        }
        return (positions.ToArray(), normals.ToArray(), indices.ToArray());
    }
}
