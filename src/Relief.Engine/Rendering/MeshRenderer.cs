/*
 * Turns a mesh into queued draw items and later into backend calls: Collect pairs sub-meshes with
 * materials, and Draw submits one pair using the mesh looked up afresh.
 */
using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

/// <summary>Draws the mesh of its object's <see cref="MeshFilter"/>: sub-mesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? DrawnMesh => GetComponent<MeshFilter>()?.sharedMesh;

    public override Bounds localBounds => MeshDraws.LocalBounds(DrawnMesh);

    internal override void CollectDraws(List<DrawItem> into, Vector3 cameraPosition, Vector3 cameraForward) =>
        MeshDraws.Collect(this, DrawnMesh, into, cameraPosition, cameraForward);

    internal override void Draw(Backend.IGraphicsBackend graphics, in DrawItem item) =>
        MeshDraws.Draw(this, DrawnMesh, graphics, item);
}

/// <summary>What the mesh-drawing renderers share: a draw per sub-mesh that has a material.</summary>
internal static class MeshDraws
{
    /// <summary>
    /// Without a mesh the box has zero size at the object's own origin.
    /// </summary>
    public static Bounds LocalBounds(Mesh? mesh) => mesh?.bounds ?? new Bounds(Vector3.Zero, Vector3.Zero);

    public static void Collect(Renderer r, Mesh? mesh, List<DrawItem> into, Vector3 cameraPosition, Vector3 cameraForward)
    {
        if (mesh is null || mesh.vertexCount == 0) return;
        // Distance along the view direction, not straight-line: from the origin looking along +z,
        // a centre at (3, 0, 5) gives 5. Sub-meshes share it, so sorting can fall back to their
        // index.
        var depth = Vector3.Dot(r.bounds.center - cameraPosition, cameraForward);
        // Three sub-meshes with two materials give at most two draws.
        var count = Math.Min(mesh.subMeshCount, r.MaterialCount);
        for (var i = 0; i < count; i++)
        {
            // Skipping keeps i, so later sub-meshes stay matched to their own materials.
            if (r.MaterialAt(i) is not { } m || mesh.Indices(i).Length == 0) continue;
            into.Add(new DrawItem(r, i, m, m.renderQueue, m.isTransparent, depth, r.sortingOrder));
        }
    }

    public static void Draw(Renderer r, Mesh? mesh, Backend.IGraphicsBackend graphics, in DrawItem item)
    {
        if (mesh is null) return;
        graphics.DrawMesh(new Backend.MeshDraw(mesh, item.index, item.material, r.transform.localToWorldMatrix, Color.white, null, r.name));
    }
}
