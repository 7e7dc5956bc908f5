using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Viewer3D;

/// <summary>
/// Cuts the materials of <see cref="targetedObject"/> with the plane through this object's position, normal to its
/// up axis, drawing a band of <see cref="clippingColor"/> along the cut. Disabling it gives the materials the
/// standard shader back.
/// </summary>
public sealed class ClippingPlane : Behaviour
{
    public GameObject? targetedObject;
    public Color clippingColor = new(1f, 0.2f, 0.2f, 1f);
    public float clippingWidth = 0.001f;
    public Shader? clippingShader;
    public List<Material> linkedMaterials = [];
    public Vector4 planeEquation;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!Exists(targetedObject)) return;
        var shader = clippingShader ?? Shader.Find("Clipping")!;
        foreach (var t in targetedObject!.GetComponentsInChildren<Transform>())
        {
            var renderer = (Renderer?)t.GetComponent<MeshRenderer>() ?? t.GetComponent<SkinnedMeshRenderer>();
            if (renderer is null) continue;
            foreach (var m in renderer.sharedMaterials)
            {
                if (linkedMaterials.Contains(m)) continue;
                linkedMaterials.Add(m);
                m.shader = shader;
            }
        }
    }

    protected override void Update()
    {
        base.Update();
        var n = transform.up;
        var p = transform.position;
        planeEquation = new Vector4(n, -Vector3.Dot(n, p));
        foreach (var m in linkedMaterials)
        {
            if (!Exists(m)) continue;
            m.SetVector("_ClippingPlane", planeEquation);
            m.SetColor("_ClippingColor", clippingColor);
            m.SetFloat("_ClippingColorWidth", clippingWidth);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        var standard = Shader.Find("Standard")!;
        foreach (var m in linkedMaterials)
            if (Exists(m)) m.shader = standard;
        linkedMaterials.Clear();
    }
}
