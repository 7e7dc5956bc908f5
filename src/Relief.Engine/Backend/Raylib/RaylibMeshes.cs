/*
 * Turns engine meshes into raylib meshes on the GPU, one sub-mesh at a time, when Get first asks
 * for it. Get keeps the copies on the mesh itself and drops them all when the version differs, so
 * a returned mesh must not be kept across a change. Upload fills the vertex buffers and calls
 * SmoothNormals if the mesh has no normal for each vertex.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Relief.Engine.Backend.Raylib;

/// <summary>
/// Device copies of <see cref="Rendering.Mesh"/>es, one per sub-mesh, rebuilt when the mesh's version changes and
/// freed when it is destroyed. A sub-mesh over more vertices than 16-bit indices reach is drawn unindexed.
/// </summary>
internal static class RaylibMeshes
{
    private sealed class DeviceMesh : IDisposable
    {
        public Raylib_cs.Mesh?[] Parts = [];
        public int Version;

        public void Dispose()
        {
            foreach (var p in Parts)
                if (p is { } m) RL.UnloadMesh(m);
            // Emptying the array makes a second Dispose harmless.
            Parts = [];
        }
    }

    public static Raylib_cs.Mesh? Get(Rendering.Mesh mesh, int submesh)
    {
        var dev = mesh.DeviceMesh as DeviceMesh;
        if (dev is null || dev.Version != mesh.version)
        {
            dev?.Dispose();
            dev = new DeviceMesh { Version = mesh.version, Parts = new Raylib_cs.Mesh?[mesh.subMeshCount] };
            mesh.DeviceMesh = dev;
        }
        // Callers must accept null, given for an index out of range and for a sub-mesh without
        // indices.
        if (submesh < 0 || submesh >= dev.Parts.Length) return null;
        return dev.Parts[submesh] ??= Upload(mesh, submesh);
    }

    private static unsafe Raylib_cs.Mesh? Upload(Rendering.Mesh mesh, int submesh)
    {
        var indices = mesh.Indices(submesh);
        if (indices.Length == 0) return null;
        var verts = mesh.Vertices;
        var normals = mesh.Normals.Length == verts.Length ? mesh.Normals.ToArray() : SmoothNormals(mesh, verts);
        var uvs = mesh.Uvs;
        // With at most 65,535 vertices the highest index is 65,534, which fits a ushort. Beyond
        // that, each index gets its own copy of its vertex: 70,000 vertices with 300,000 indices
        // upload 300,000 vertices.
        var indexed = verts.Length <= ushort.MaxValue;
        var count = indexed ? verts.Length : indices.Length;
        // The buffers come from raylib's allocator because UnloadMesh frees them with it.
        var m = new Raylib_cs.Mesh
        {
            VertexCount = count,
            TriangleCount = indices.Length / 3,
            Vertices = RL.New<float>((uint)count * 3),
            TexCoords = RL.New<float>((uint)count * 2),
            Normals = RL.New<float>((uint)count * 3),
        };
        for (var i = 0; i < count; i++)
        {
            var src = indexed ? i : indices[i];
            var p = verts[src];
            var n = normals[src];
            var uv = uvs.Length == verts.Length ? uvs[src] : Vector2.Zero;
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X;
            m.Normals[i * 3 + 1] = n.Y;
            m.Normals[i * 3 + 2] = n.Z;
            m.TexCoords[i * 2] = uv.X;
            m.TexCoords[i * 2 + 1] = uv.Y;
        }
        // Indices stays null for an unindexed mesh, which tells raylib to draw the vertices in
        // order.
        if (indexed)
        {
            m.Indices = RL.New<ushort>((uint)indices.Length);
            for (var i = 0; i < indices.Length; i++) m.Indices[i] = (ushort)indices[i];
        }
        // UploadMesh writes the GPU buffer ids into m, so m is returned only after it.
        RL.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Adds up face normals over all sub-meshes, not just the one being uploaded, so a vertex
    /// shared by two of them is lit the same in both.
    /// </summary>
    private static Vector3[] SmoothNormals(Rendering.Mesh mesh, ReadOnlySpan<Vector3> verts)
    {
        var n = new Vector3[verts.Length];
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var ix = mesh.Indices(s);
            // Leftover indices are ignored: 7 indices make two triangles.
            for (var i = 0; i + 2 < ix.Length; i += 3)
            {
                var face = Rendering.Mesh.FaceNormal(verts[ix[i]], verts[ix[i + 1]], verts[ix[i + 2]]);
                n[ix[i]] += face;
                n[ix[i + 1]] += face;
                n[ix[i + 2]] += face;
            }
        }
        // Vertices in no triangle, or whose faces cancel out, point up; normalizing a zero vector
        // would give NaN.
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}
