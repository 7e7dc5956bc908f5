using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

/// <summary>
/// The renderer of an imported skinned model. It keeps the mesh, the bones and the root bone the importer gives
/// it and draws the mesh in its bind pose at its own transform (there is no animation).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] private Mesh? _sharedMesh;
    [SerializeField] private Transform[] _bones = [];
    [SerializeField] private Transform? _rootBone;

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

    public override Bounds localBounds => MeshDraws.LocalBounds(sharedMesh);

    internal override void CollectDraws(List<DrawItem> into, Vector3 cameraPosition, Vector3 cameraForward) =>
        MeshDraws.Collect(this, sharedMesh, into, cameraPosition, cameraForward);

    internal override void Draw(Backend.IGraphicsBackend graphics, in DrawItem item) =>
        MeshDraws.Draw(this, sharedMesh, graphics, item);
}
