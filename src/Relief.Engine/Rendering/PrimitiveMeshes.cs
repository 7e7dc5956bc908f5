using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

public enum PrimitiveType
{
    Quad,
    Plane,
    Cube,
}

/// <summary>
/// The built-in meshes: a unit quad in the x–y plane facing −z, a 10 × 10 plane in the x–z plane facing +y, a unit
/// cube. Each world shares one of each (do not edit them: copy with <see cref="Create"/> to get your own).
/// </summary>
public static class PrimitiveMeshes
{
    private sealed class Cache
    {
        public readonly Dictionary<PrimitiveType, Mesh> Meshes = new();
    }

    /// <summary>This world's shared mesh of <paramref name="type"/>.</summary>
    public static Mesh Shared(PrimitiveType type)
    {
        var cache = EngineContext.Current.Service(_ => new Cache()).Meshes;
        if (!cache.TryGetValue(type, out var m) || !Object.Exists(m)) cache[type] = m = Create(type);
        return m;
    }

    /// <summary>A new mesh of <paramref name="type"/>.</summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Plane => Plane(10f, 10),
        PrimitiveType.Cube => Cube(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// A scene object with the primitive's mesh, a renderer with the standard material, and (but for the quad,
    /// which has none in depth) a box collider fitting it.
    /// </summary>
    public static GameObject CreatePrimitive(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = Shared(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard"));
        var box = go.AddComponent<PhysicsSystem.BoxCollider>();
        var b = Shared(type).bounds;
        box.center = b.center;
        box.size = b.size;
        return go;
    }

    private static Mesh Quad()
    {
        var m = new Mesh { name = "Quad" };
        m.vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)];
        m.uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        m.normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        m.triangles = [0, 3, 1, 3, 0, 2];
        return m;
    }

    private static Mesh Plane(float size, int segments)
    {
        var m = new Mesh { name = "Plane" };
        var n = segments + 1;
        var v = new Vector3[n * n];
        var uv = new Vector2[n * n];
        var normals = new Vector3[n * n];
        for (var j = 0; j < n; j++)
        for (var i = 0; i < n; i++)
        {
            var u = i / (float)segments;
            var w = j / (float)segments;
            v[j * n + i] = new Vector3((u - 0.5f) * size, 0, (w - 0.5f) * size);
            uv[j * n + i] = new Vector2(u, w);
            normals[j * n + i] = Vector3.UnitY;
        }
        var tris = new List<int>();
        for (var j = 0; j < segments; j++)
        for (var i = 0; i < segments; i++)
        {
            int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
            AddQuad(tris, v, a, b, c, d, Vector3.UnitY);
        }
        m.vertices = v;
        m.uv = uv;
        m.normals = normals;
        m.triangles = tris.ToArray();
        return m;
    }

    private static Mesh Cube()
    {
        var m = new Mesh { name = "Cube" };
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in axes)
        {
            // Two axes spanning the face, chosen so that u runs left to right seen from outside.
            var up = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(normal, up);
            var start = v.Count;
            foreach (var (s, t) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
            {
                v.Add(normal * 0.5f + right * (s - 0.5f) + up * (t - 0.5f));
                uv.Add(new Vector2(s, t));
                normals.Add(normal);
            }
            var arr = v.ToArray();
            AddQuad(tris, arr, start, start + 1, start + 2, start + 3, normal);
        }
        m.vertices = v.ToArray();
        m.uv = uv.ToArray();
        m.normals = normals.ToArray();
        m.triangles = tris.ToArray();
        return m;
    }

    /// <summary>Two triangles over a (bottom-left), b (bottom-right), c (top-left), d (top-right), front towards <paramref name="normal"/>.</summary>
    private static void AddQuad(List<int> tris, Vector3[] v, int a, int b, int c, int d, Vector3 normal)
    {
        foreach (var (p, q, r) in new[] { (a, d, b), (d, a, c) })
        {
            if (Vector3.Dot(Mesh.FaceNormal(v[p], v[q], v[r]), normal) >= 0) tris.AddRange([p, q, r]);
            else tris.AddRange([p, r, q]);
        }
    }
}
