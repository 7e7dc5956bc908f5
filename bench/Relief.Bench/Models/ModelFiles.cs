/*
 * Gives the model benchmarks their input files: Write builds a model's bytes by name and stores
 * them in a folder of its own under a temporary one. Constructing the object creates that
 * temporary folder, and Dispose deletes it with everything callers put there.
 */
using System.Globalization;
using System.Text;
using Relief.Server.Demo;

namespace Relief.Bench.Models;

/// <summary>The demo's models and a 100,000-triangle one, written to a temporary folder as the cache names them.</summary>
internal sealed class ModelFiles : IDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("relief-bench-models-").FullName;

    public string Write(string name)
    {
        var bytes = name switch
        {
            "gift" => AnimatedModel.GiftBox(),
            "flower" => SkinnedModel.Flower(),
            "crate" => TexturedModel.Crate(),
            "grid100k" => Grid(224),
            _ => throw new ArgumentException(name),
        };
        var folder = Path.Combine(Folder, name);
        Directory.CreateDirectory(folder);
        // The grid is OBJ text but gets the same extension as the others.
        var path = Path.Combine(folder, name + ".fbx");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>An OBJ height field of n × n quads: 2n² triangles (n = 224 gives 100,352).</summary>
    public static byte[] Grid(int n)
    {
        var obj = new StringBuilder();
        // n quads need n + 1 points a side, so 224 gives 225 × 225 = 50,625 vertices.
        for (var z = 0; z <= n; z++)
        for (var x = 0; x <= n; x++)
        {
            var y = 0.05 * Math.Sin(x * 0.3) * Math.Cos(z * 0.2);
            obj.Append(string.Create(CultureInfo.InvariantCulture, $"v {x / (double)n:F5} {y:F5} {z / (double)n:F5}\n"));
        }
        for (var z = 0; z < n; z++)
        for (var x = 0; x < n; x++)
        {
            // OBJ indices start at 1 and a row holds n + 1 vertices. With n = 224 the first quad
            // has a = 1 and its triangles are 1, 2, 227 and 1, 227, 226.
            var a = z * (n + 1) + x + 1;
            obj.Append(string.Create(CultureInfo.InvariantCulture, $"f {a} {a + 1} {a + n + 2}\nf {a} {a + n + 2} {a + n + 1}\n"));
        }
        return Encoding.ASCII.GetBytes(obj.ToString());
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
