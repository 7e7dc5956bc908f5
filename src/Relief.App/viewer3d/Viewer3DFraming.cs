using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Viewer3D;

/// <summary>
/// Keeps the fullscreen 3D viewer framed in any window shape: the camera sees <see cref="narrowSideDegrees"/>
/// across the window's narrower side (a vertical field of view alone would cut a model's sides in a portrait
/// window), and the backdrop is sized to cover what the camera sees at its distance.
/// </summary>
public sealed class Viewer3DFraming : Behaviour
{
    public float narrowSideDegrees = 50f;
    public Transform? backdrop;

    /// <summary>The vertical field of view that shows <paramref name="narrowSideDegrees"/> across the narrower side.</summary>
    public static float VerticalFieldOfView(float narrowSideDegrees, float aspect)
    {
        if (aspect >= 1f) return narrowSideDegrees;
        var tanHalf = MathF.Tan(narrowSideDegrees * Mathf.Deg2Rad / 2f) / aspect;
        return 2f * MathF.Atan(tanHalf) * Mathf.Rad2Deg;
    }

    protected override void LateUpdate()
    {
        var camera = GetComponent<Camera>();
        if (camera is null) return;
        camera.fieldOfView = VerticalFieldOfView(narrowSideDegrees, camera.aspect);
        if (backdrop is null) return;
        var distance = Vector3.Dot(backdrop.position - camera.transform.position, camera.transform.forward);
        // A margin so that the edge never shows while the window is being resized.
        var height = 2.2f * distance * MathF.Tan(camera.fieldOfView * Mathf.Deg2Rad / 2f);
        backdrop.localScale = new Vector3(height * camera.aspect, height, 1f);
    }
}
