/*
 * Get is the way in: it finds the cached copy in mesh.DeviceMesh and compares two version numbers.
 * A new shape version discards all parts, while a new version alone sends the parts already
 * uploaded through Repose. Upload builds a part when it is first asked for. Both fill vertices
 * through WritePositions, with normals supplied by Normals, so they lay out a part the same way.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Relief.Engine.Backend.Raylib;

/// <summary>
/// Device copies of <see cref="Rendering.Mesh"/>es, one per sub-mesh, rebuilt when the mesh's shape changes and
/// freed when it is destroyed. A new pose of the same shape (a skin deformed on the CPU) is written into the copy's
/// own vertex arrays and buffers, so a posed frame allocates nothing. A sub-mesh over more vertices than 16-bit
/// indices reach is drawn unindexed.
/// </summary>
internal static class RaylibMeshes
{
    private sealed class DeviceMesh : IDisposable
    {
        /// <summary>
        /// One slot per sub-mesh; null means not uploaded yet, or no indices to draw.
        /// </summary>
        public Raylib_cs.Mesh?[] Parts = [];
        public int Version;
        public int ShapeVersion;

        /// <summary>Normals worked out for a mesh that has none, kept for the next pose.</summary>
        public Vector3[] SmoothNormals = [];

        public void Dispose()
        {
            // Emptying Parts afterwards keeps a second Dispose from freeing the same meshes again.
            foreach (var p in Parts)
                if (p is { } m) RL.UnloadMesh(m);
            Parts = [];
        }
    }

    public static Raylib_cs.Mesh? Get(Rendering.Mesh mesh, int submesh)
    {
        var dev = mesh.DeviceMesh as DeviceMesh;
        if (dev is null || dev.ShapeVersion != mesh.shapeVersion)
        {
            dev?.Dispose();
            dev = new DeviceMesh
            {
                Version = mesh.version, ShapeVersion = mesh.shapeVersion,
                Parts = new Raylib_cs.Mesh?[mesh.subMeshCount],
            };
            mesh.DeviceMesh = dev;
        }
        else if (dev.Version != mesh.version)
        {
            dev.Version = mesh.version;
            // The version belongs to the whole mesh, so every uploaded part is rewritten now. A
            // part uploaded later reads the current vertices anyway.
            Repose(mesh, dev);
        }
        if (submesh < 0 || submesh >= dev.Parts.Length) return null;
        return dev.Parts[submesh] ??= Upload(mesh, submesh, dev);
    }

    private static unsafe Raylib_cs.Mesh? Upload(Rendering.Mesh mesh, int submesh, DeviceMesh dev)
    {
        var indices = mesh.Indices(submesh);
        if (indices.Length == 0) return null;
        var verts = mesh.Vertices;
        // WritePositions repeats this test and the two must agree. Beyond 65,535 vertices each
        // index becomes a vertex of its own: 70,000 vertices with 300,000 indices upload as
        // 300,000 vertices, or 100,000 triangles.
        var indexed = verts.Length <= ushort.MaxValue;
        var count = indexed ? verts.Length : indices.Length;
        // The arrays come from Raylib's allocator because UnloadMesh frees them with the mesh;
        // until then Repose writes into them.
        var m = new Raylib_cs.Mesh
        {
            VertexCount = count,
            TriangleCount = indices.Length / 3,
            Vertices = RL.New<float>((uint)count * 3),
            TexCoords = RL.New<float>((uint)count * 2),
            Normals = RL.New<float>((uint)count * 3),
        };
        WritePositions(mesh, submesh, m, Normals(mesh, dev));
        var uvs = mesh.Uvs;
        for (var i = 0; i < count; i++)
        {
            // A UV array that doesn't match the vertex count is ignored, and the part gets zero
            // coordinates.
            var uv = uvs.Length == verts.Length ? uvs[indexed ? i : indices[i]] : Vector2.Zero;
            m.TexCoords[i * 2] = uv.X;
            m.TexCoords[i * 2 + 1] = uv.Y;
        }
        if (indexed)
        {
            m.Indices = RL.New<ushort>((uint)indices.Length);
            for (var i = 0; i < indices.Length; i++) m.Indices[i] = (ushort)indices[i];
        }
        // Fills in the buffer ids on m, so m is returned only after this. The flag requests
        // dynamic buffers for posed meshes, which Repose rewrites.
        RL.UploadMesh(ref m, mesh.posed);
        return m;
    }

    /// <summary>Rewrites the positions and normals of every uploaded part and sends them to its buffers.</summary>
    private static unsafe void Repose(Rendering.Mesh mesh, DeviceMesh dev)
    {
        var normals = Normals(mesh, dev);
        for (var s = 0; s < dev.Parts.Length; s++)
        {
            // m is a copy of the struct, but its pointers lead to the same arrays and buffers, so
            // nothing needs storing back.
            if (dev.Parts[s] is not { } m) continue;
            WritePositions(mesh, s, m, normals);
            // Three floats make 12 bytes a vertex, for positions and normals alike: 1,000 vertices
            // send 12,000 bytes.
            var bytes = m.VertexCount * 3 * sizeof(float);
            RL.UpdateMeshBuffer(m, Raylib_cs.Mesh.VboIdIndexVertices, m.Vertices, bytes, 0);
            RL.UpdateMeshBuffer(m, Raylib_cs.Mesh.VboIdIndexNormals, m.Normals, bytes, 0);
        }
    }

    private static unsafe void WritePositions(Rendering.Mesh mesh, int submesh, Raylib_cs.Mesh m,
        ReadOnlySpan<Vector3> normals)
    {
        var verts = mesh.Vertices;
        var indices = mesh.Indices(submesh);
        var indexed = verts.Length <= ushort.MaxValue;
        for (var i = 0; i < m.VertexCount; i++)
        {
            var src = indexed ? i : indices[i];
            var p = verts[src];
            var n = normals[src];
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X;
            m.Normals[i * 3 + 1] = n.Y;
            m.Normals[i * 3 + 2] = n.Z;
        }
    }

    /// <summary>
    /// Returns the mesh's own normals if there is one per vertex, otherwise sums the face normals
    /// around each vertex. The result may be dev.SmoothNormals itself, which the next call
    /// overwrites.
    /// </summary>
    private static ReadOnlySpan<Vector3> Normals(Rendering.Mesh mesh, DeviceMesh dev)
    {
        var verts = mesh.Vertices;
        if (mesh.Normals.Length == verts.Length) return mesh.Normals;
        if (dev.SmoothNormals.Length != verts.Length) dev.SmoothNormals = new Vector3[verts.Length];
        var n = dev.SmoothNormals;
        // The array is reused between poses and the sums below start from zero.
        Array.Clear(n);
        // Covers all sub-meshes, not just the one being uploaded, so shading stays smooth where
        // they share vertices.
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var ix = mesh.Indices(s);
            for (var i = 0; i + 2 < ix.Length; i += 3)
            {
                var face = Rendering.Mesh.FaceNormal(verts[ix[i]], verts[ix[i + 1]], verts[ix[i + 2]]);
                n[ix[i]] += face;
                n[ix[i + 1]] += face;
                n[ix[i + 2]] += face;
            }
        }
        // A vertex in no triangle, or whose faces cancel out, has a zero sum; normalizing that
        // would give NaN, so it points up instead.
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}
