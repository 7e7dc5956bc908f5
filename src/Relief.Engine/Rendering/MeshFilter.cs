using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

/// <summary>Holds the mesh its object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? _mesh;
    private bool _ownsMesh;

    public Mesh? sharedMesh
    {
        get => Exists(_mesh) ? _mesh : null;
        set
        {
            _mesh = value;
            _ownsMesh = false;
        }
    }

    /// <summary>This filter's own copy of the mesh, made on first access, so that editing it changes no other object.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_ownsMesh || sharedMesh is not { } shared) return sharedMesh;
            var copy = new Mesh { name = shared.name + " Instance" };
            copy.vertices = shared.vertices;
            copy.normals = shared.normals;
            copy.uv = shared.uv;
            copy.colors32 = shared.colors32;
            copy.subMeshCount = shared.subMeshCount;
            for (var i = 0; i < shared.subMeshCount; i++) copy.SetTriangles(shared.GetTriangles(i), i);
            copy.bounds = shared.bounds;
            _mesh = copy;
            _ownsMesh = true;
            return copy;
        }
        set => sharedMesh = value;
    }

    protected internal override void ReleaseResources()
    {
        if (_ownsMesh) DestroyImmediate(_mesh);
    }
}
