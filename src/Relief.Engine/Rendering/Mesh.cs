using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

/// <summary>
/// Triangles over shared vertices, in sub-meshes (one material each). A triangle's front face is the one from
/// which its corners run clockwise (left-handed world). The device copy is rebuilt after each change.
/// </summary>
public sealed class Mesh : Object
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private readonly List<int[]> _subMeshes = [[]];
    private Bounds _bounds;
    private Matrix4x4[] _bindposes = [];
    private BoneWeight[] _boneWeights = [];

    public Mesh() => name = "Mesh";

    /// <summary>Bumped on every change; the device re-uploads when it differs from its copy.</summary>
    public int version { get; private set; } = 1;

    /// <summary>Bumped on every change but a pose: while it stays, the device rewrites positions and normals in its
    /// existing buffers instead of building a new copy.</summary>
    internal int shapeVersion { get; private set; } = 1;

    /// <summary>Set once the mesh took a pose: its device copy is made for frequent rewrites.</summary>
    internal bool posed { get; private set; }

    /// <summary>The device's copy, owned by the graphics backend; disposed with the mesh.</summary>
    internal IDisposable? DeviceMesh { get; set; }

    public int vertexCount => _vertices.Length;

    /// <summary>Setting fewer vertices than before drops the triangles, normals, uvs and colours that no longer fit.</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            var v = value ?? [];
            if (v.Length != _vertices.Length)
            {
                if (_normals.Length != v.Length) _normals = [];
                if (_uv.Length != v.Length) _uv = [];
                if (_colors.Length != v.Length) _colors = [];
                if (_boneWeights.Length != v.Length) _boneWeights = [];
                for (var i = 0; i < _subMeshes.Count; i++)
                    if (_subMeshes[i].Any(ix => ix >= v.Length)) _subMeshes[i] = [];
            }
            _vertices = (Vector3[])v.Clone();
            RecalculateBounds();
            Changed();
        }
    }

    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = Checked(value, "normals"); Changed(); }
    }

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = Checked(value, "uv"); Changed(); }
    }

    public Color32[] colors32
    {
        get => (Color32[])_colors.Clone();
        set { _colors = Checked(value, "colors"); Changed(); }
    }

    /// <summary>All sub-meshes' triangles, three indices each. Setting it leaves one sub-mesh.</summary>
    public int[] triangles
    {
        get => _subMeshes.SelectMany(s => s).ToArray();
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(CheckedIndices(value));
            Changed();
        }
    }

    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            var n = Math.Max(1, value);
            while (_subMeshes.Count < n) _subMeshes.Add([]);
            if (_subMeshes.Count > n) _subMeshes.RemoveRange(n, _subMeshes.Count - n);
            Changed();
        }
    }

    /// <summary>Per bone, the matrix from the mesh's space to the bone's space in the bind pose (row vectors).</summary>
    public Matrix4x4[] bindposes
    {
        get => (Matrix4x4[])_bindposes.Clone();
        set { _bindposes = value is null ? [] : (Matrix4x4[])value.Clone(); Changed(); }
    }

    /// <summary>Up to four bone influences per vertex; empty for a mesh without a skin.</summary>
    public BoneWeight[] boneWeights
    {
        get => (BoneWeight[])_boneWeights.Clone();
        set { _boneWeights = Checked(value, "boneWeights"); Changed(); }
    }

    /// <summary>
    /// Replaces positions (and normals, when given for every vertex) in place, keeping triangles and uvs: the skin's
    /// per-frame pose, without allocating.
    /// </summary>
    internal void SetPose(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        if (positions.Length != _vertices.Length) throw new ArgumentException("a pose has as many vertices as the mesh");
        positions.CopyTo(_vertices);
        if (normals.Length == _vertices.Length)
        {
            if (_normals.Length != _vertices.Length) _normals = new Vector3[_vertices.Length];
            normals.CopyTo(_normals);
        }
        RecalculateBounds();
        posed = true;
        version++;
    }

    internal ReadOnlySpan<Matrix4x4> Bindposes => _bindposes;
    internal ReadOnlySpan<BoneWeight> BoneWeights => _boneWeights;

    public Bounds bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public void SetTriangles(int[] indices, int submesh)
    {
        if (submesh < 0 || submesh >= _subMeshes.Count) throw new ArgumentOutOfRangeException(nameof(submesh));
        _subMeshes[submesh] = CheckedIndices(indices);
        Changed();
    }

    public int[] GetTriangles(int submesh) => (int[])_subMeshes[submesh].Clone();

    internal ReadOnlySpan<int> Indices(int submesh) => _subMeshes[submesh];
    internal ReadOnlySpan<Vector3> Vertices => _vertices;
    internal ReadOnlySpan<Vector3> Normals => _normals;
    internal ReadOnlySpan<Vector2> Uvs => _uv;
    internal ReadOnlySpan<Color32> Colors => _colors;

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _bindposes = [];
        _boneWeights = [];
        _subMeshes.Clear();
        _subMeshes.Add([]);
        _bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        Vector3 lo = _vertices[0], hi = _vertices[0];
        foreach (var v in _vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        _bounds = default;
        _bounds.SetMinMax(lo, hi);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' front-face normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var sub in _subMeshes)
            for (var i = 0; i + 2 < sub.Length; i += 3)
            {
                var face = FaceNormal(_vertices[sub[i]], _vertices[sub[i + 1]], _vertices[sub[i + 2]]);
                n[sub[i]] += face;
                n[sub[i + 1]] += face;
                n[sub[i + 2]] += face;
            }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Changed();
    }

    /// <summary>The (unnormalised) normal of the face from which a, b, c run clockwise in the left-handed world.</summary>
    internal static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    private T[] Checked<T>(T[]? value, string what)
    {
        var v = value ?? [];
        if (v.Length != 0 && v.Length != _vertices.Length)
            throw new ArgumentException($"Mesh.{what} is out of bounds: {v.Length} for {_vertices.Length} vertices");
        return (T[])v.Clone();
    }

    private int[] CheckedIndices(int[]? value)
    {
        var v = value ?? [];
        if (v.Length % 3 != 0) throw new ArgumentException($"triangle index count {v.Length} is not a multiple of 3");
        foreach (var i in v)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"triangle index {i} is out of bounds for {_vertices.Length} vertices");
        return (int[])v.Clone();
    }

    private void Changed()
    {
        version++;
        shapeVersion++;
    }

    protected internal override void ReleaseResources()
    {
        DeviceMesh?.Dispose();
        DeviceMesh = null;
    }
}

/// <summary>A vertex's bone influences: up to four bone indices with weights summing to 1.</summary>
public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;
}
