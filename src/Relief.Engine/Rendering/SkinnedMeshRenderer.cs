using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

/// <summary>
/// The renderer of an imported skinned model. Each frame (after the animations posed the bones) it deforms its mesh
/// on the CPU: every vertex is moved by its bones' current poses relative to the bind pose, in the renderer's own
/// space. Without bones, bind poses or weights it draws the mesh as it is.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] private Mesh? _sharedMesh;
    [SerializeField] private Transform[] _bones = [];
    [SerializeField] private Transform? _rootBone;
    private Mesh? _posed;
    private Matrix4x4[] _skin = [];
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];

    public Mesh? sharedMesh
    {
        get => Exists(_sharedMesh) ? _sharedMesh : null;
        set => _sharedMesh = value;
    }

    public Transform[] bones
    {
        get => (Transform[])_bones.Clone();
        set => _bones = value is null ? [] : (Transform[])value.Clone();
    }

    public Transform? rootBone
    {
        get => _rootBone;
        set => _rootBone = value;
    }

    /// <summary>The deformed mesh of the last frame, or the shared mesh when nothing deforms it.</summary>
    public Mesh? drawnMesh => Exists(_posed) ? _posed : sharedMesh;

    public override Bounds localBounds => MeshDraws.LocalBounds(drawnMesh);

    protected override void LateUpdate()
    {
        base.LateUpdate();
        Pose();
    }

    /// <summary>Deforms the mesh to the bones' current poses.</summary>
    public void Pose()
    {
        var mesh = sharedMesh;
        if (mesh is null) return;
        var bind = mesh.Bindposes;
        var weights = mesh.BoneWeights;
        if (bind.Length == 0 || weights.Length != mesh.vertexCount || _bones.Length < bind.Length) return;

        if (_skin.Length != bind.Length) _skin = new Matrix4x4[bind.Length];
        var toLocal = transform.worldToLocalMatrix;
        for (var b = 0; b < bind.Length; b++)
            _skin[b] = Exists(_bones[b]) ? bind[b] * _bones[b].localToWorldMatrix * toLocal : Matrix4x4.Identity;

        var source = mesh.Vertices;
        var sourceNormals = mesh.Normals;
        if (_positions.Length != source.Length) _positions = new Vector3[source.Length];
        if (_normals.Length != sourceNormals.Length) _normals = new Vector3[sourceNormals.Length];
        for (var i = 0; i < source.Length; i++)
        {
            var w = weights[i];
            var m = Blend(w);
            _positions[i] = Vector3.Transform(source[i], m);
            if (_normals.Length > 0) _normals[i] = Vector3.Normalize(Vector3.TransformNormal(sourceNormals[i], m));
        }

        if (!Exists(_posed))
        {
            _posed = new Mesh { name = mesh.name + " (posed)" };
            _posed.vertices = _positions;
            _posed.uv = mesh.uv;
            _posed.subMeshCount = mesh.subMeshCount;
            for (var s = 0; s < mesh.subMeshCount; s++) _posed.SetTriangles(mesh.GetTriangles(s), s);
        }
        _posed!.SetPose(_positions, _normals);
    }

    private Matrix4x4 Blend(in BoneWeight w)
    {
        // A vertex no bone holds stays where the mesh has it.
        if (w.weight0 + w.weight1 + w.weight2 + w.weight3 <= 0f) return Matrix4x4.Identity;
        var m = Scaled(w.boneIndex0, w.weight0);
        if (w.weight1 > 0f) m += Scaled(w.boneIndex1, w.weight1);
        if (w.weight2 > 0f) m += Scaled(w.boneIndex2, w.weight2);
        if (w.weight3 > 0f) m += Scaled(w.boneIndex3, w.weight3);
        return m;
    }

    private Matrix4x4 Scaled(int bone, float weight) =>
        (uint)bone < (uint)_skin.Length ? _skin[bone] * weight : Matrix4x4.Identity * weight;

    internal override void CollectDraws(List<DrawItem> into, Vector3 cameraPosition, Vector3 cameraForward) =>
        MeshDraws.Collect(this, drawnMesh, into, cameraPosition, cameraForward);

    internal override void Draw(Backend.IGraphicsBackend graphics, in DrawItem item) =>
        MeshDraws.Draw(this, drawnMesh, graphics, item);

    protected internal override void ReleaseResources()
    {
        base.ReleaseResources();
        if (Exists(_posed)) DestroyImmediate(_posed!);
        _posed = null;
    }
}
