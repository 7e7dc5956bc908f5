using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Recognition;
using Relief.Engine.Rendering;

namespace Relief.Ar;

/// <summary>
/// Shows the camera source's picture on the AR camera's "BackgroundPlane", covering the screen, and sets the AR
/// camera's field of view to the part of the source's view that the screen shows, so that what is drawn in the
/// world lines up with what the camera sees.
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
        // The picture covers the screen: when the screen is wider than the picture, its width fills the screen,
        // its top and bottom are cut off, and the screen sees less than the camera vertically.
        var tanHalf = MathF.Tan(source.verticalFieldOfView * Mathf.Deg2Rad / 2f);
        var screenTanHalf = arCamera.aspect > source.aspect ? tanHalf * source.aspect / arCamera.aspect : tanHalf;
        arCamera.fieldOfView = 2f * MathF.Atan(screenTanHalf) * Mathf.Rad2Deg;
        var material = backgroundPlane!.material;
        var frame = source.frame;
        if (!ReferenceEquals(material.mainTexture, frame)) material.mainTexture = frame;

        var d = arCamera.farClipPlane * planeDistanceFraction;
        var h = 2f * d * tanHalf;
        var t = backgroundPlane.transform;
        t.localPosition = new Vector3(0f, 0f, d);
        t.localRotation = Quaternion.Identity;
        t.localScale = new Vector3(h * source.aspect, h, 1f);
    }
}
