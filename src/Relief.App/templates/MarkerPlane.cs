using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Scenes;

/// <summary>
/// The unit plane a widget shows its picture on: 1 × 1 in the x–z plane, facing +y. The content controller lays
/// a document's left edge towards +x and its top edge towards −z, and the AR camera looks down with its up
/// towards −z, so the picture's top-left corner (u 0, v 1) sits at (+0.5, 0, −0.5).
/// </summary>
public static class MarkerPlane
{
    public static Mesh Create()
    {
        var mesh = new Mesh { name = "MarkerPlane" };
        mesh.vertices =
        [
            new Vector3(0.5f, 0f, -0.5f), new Vector3(-0.5f, 0f, -0.5f),
            new Vector3(-0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 0.5f),
        ];
        mesh.uv = [new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0)];
        mesh.normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        // Clockwise as seen from above: the engine's front faces.
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A child object showing <paramref name="mesh"/> with its own material of <paramref name="shader"/>.</summary>
    public static MeshRenderer Add(Transform parent, string name, Mesh mesh, Shader shader, Texture2D? texture = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(shader) { mainTexture = texture, name = name };
        return renderer;
    }
}
