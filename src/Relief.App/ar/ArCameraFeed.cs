using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Recognition;
using Relief.Engine.Rendering;

namespace Relief.Ar;

/// <summary>
/// Shows the camera source's picture on the AR camera's "BackgroundPlane" and keeps the camera's field of view
/// equal to the source's, so that what is drawn in the world lines up with what the camera sees.
/// </summary>
public sealed class ArCameraFeed : Behaviour
{
    public Camera? arCamera;
    public MeshRenderer? backgroundPlane;
    /// <summary>How far in front of the camera the picture hangs, as a fraction of the far plane.</summary>
    public float planeDistanceFraction = 0.5f;

    protected override void LateUpdate()
    {
        if (arCamera is null || !Object.Exists(backgroundPlane)) return;
        var source = RecognitionService.Current.camera;
        arCamera.fieldOfView = source.verticalFieldOfView;
        var material = backgroundPlane!.material;
        var frame = source.frame;
        if (!ReferenceEquals(material.mainTexture, frame)) material.mainTexture = frame;

        var d = arCamera.farClipPlane * planeDistanceFraction;
        var h = 2f * d * MathF.Tan(arCamera.fieldOfView * Mathf.Deg2Rad / 2f);
        var t = backgroundPlane.transform;
        t.localPosition = new Vector3(0f, 0f, d);
        t.localRotation = Quaternion.Identity;
        t.localScale = new Vector3(h * arCamera.aspect, h, 1f);
    }
}
