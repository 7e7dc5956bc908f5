using Relief.Engine.Backend;
using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>No sky here: like <see cref="SolidColor"/>.</summary>
    Skybox,
    SolidColor,
    /// <summary>Keeps the colour of cameras drawn before it, clears depth.</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A perspective view of the world onto the whole screen. Cameras draw in order of <see cref="depth"/> (lower
/// first). Screen points are pixels from the bottom-left corner; their z is the distance in front of the camera
/// along its forward axis. The background texture, when set, fills the view behind everything (the camera picture).
/// A <see cref="mirrored"/> camera shows its view turned left to right, as in a mirror; its screen points and rays
/// follow what it shows, so that picking hits what is drawn.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    /// <summary>Layers drawn: bit n for objects of layer n.</summary>
    public int cullingMask = -1;
    /// <summary>Drawn to fill the view behind everything, cropped to keep its proportions.</summary>
    public Texture2D? backgroundTexture;
    public Color backgroundTint = Color.white;
    /// <summary>Shows the view turned left to right (the world's right on the screen's left), background included.</summary>
    public bool mirrored;

    internal long RegistrationOrder;

    /// <summary>The enabled camera tagged "MainCamera" (the first such), else the first enabled camera, else null.</summary>
    public static Camera? main => SceneRenderer.For(EngineContext.Current).MainCamera;

    /// <summary>The enabled cameras in drawing order.</summary>
    public static Camera[] allCameras => [.. SceneRenderer.For(EngineContext.Current).CamerasInOrder()];

    public static int allCamerasCount => allCameras.Length;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => pixelWidth / (float)pixelHeight;

    /// <summary>−1 when <see cref="mirrored"/>, else 1: the sign of the camera's x on the screen.</summary>
    private float ScreenX => mirrored ? -1f : 1f;

    /// <summary>
    /// A movement on the screen as it would be on the camera's own unmirrored view (x turned round when mirrored),
    /// for gestures that move or turn things along the camera's axes to follow the finger.
    /// </summary>
    public Vector2 ScreenToViewDelta(Vector2 screenDelta) => new(screenDelta.X * ScreenX, screenDelta.Y);

    /// <summary>World to the camera's left-handed space: x right, y up, z forward (no scale).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            return Matrix4x4.Invert(camToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// Camera space to clip space (row vectors): x and y in −w..w across the view, z from −w at the near plane
    /// to w at the far plane, w = the camera-space z; x is turned round when <see cref="mirrored"/>.
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            var f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
            float n = nearClipPlane, fa = farClipPlane;
            return new Matrix4x4(
                ScreenX * f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2f * fa * n / (fa - n), 0);
        }
    }

    /// <summary>Pixels (x, y) and the distance in front of the camera (z) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/> with x and y as fractions of the view (0..1).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        var f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
        // A point in the camera's own plane has no projection: report it at infinity, on its side.
        var z = MathF.Abs(c.Z) < 1e-7f ? 1e-7f : c.Z;
        var x = ScreenX * c.X * f / aspect / z;
        var y = c.Y * f / z;
        return new Vector3((x + 1f) / 2f, (y + 1f) / 2f, c.Z);
    }

    /// <summary>The world point at pixels (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var d = ViewportDirection(viewport.X, viewport.Y);
        return transform.position + d * viewport.Z;
    }

    /// <summary>
    /// The ray from the camera through pixel (x, y), starting on the near plane; its direction is unit length.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, 0));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var d = ViewportDirection(viewport.X, viewport.Y);
        return new Ray(transform.position + d * nearClipPlane, d);
    }

    /// <summary>The world vector towards (vx, vy) of the view whose component along forward is 1.</summary>
    private Vector3 ViewportDirection(float vx, float vy)
    {
        var tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
        var local = new Vector3(ScreenX * (vx * 2f - 1f) * tan * aspect, (vy * 2f - 1f) * tan, 1f);
        return Vector3.Transform(local, transform.rotation);
    }

    /// <summary>The six inward planes (normal, d with normal·p + d ≥ 0 inside) of what this camera sees, into <paramref name="planes"/>.</summary>
    internal void FrustumPlanes(Span<Plane> planes)
    {
        var m = worldToCameraMatrix * projectionMatrix;
        // Gribb–Hartmann on a row-vector matrix: the planes are sums and differences of its columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Plane.Normalize(new Plane(c4 + c1));
        planes[1] = Plane.Normalize(new Plane(c4 - c1));
        planes[2] = Plane.Normalize(new Plane(c4 + c2));
        planes[3] = Plane.Normalize(new Plane(c4 - c2));
        planes[4] = Plane.Normalize(new Plane(c4 + c3));
        planes[5] = Plane.Normalize(new Plane(c4 - c3));
    }

    internal CameraView View()
    {
        var uv = new Rect(0, 0, 1, 1);
        if (backgroundTexture is { } tex && Object.Exists(tex))
        {
            // Cover the view keeping the picture's proportions: crop the longer side.
            var texAspect = tex.width / (float)tex.height;
            if (texAspect > aspect) uv = new Rect((1 - aspect / texAspect) / 2f, 0, aspect / texAspect, 1);
            else uv = new Rect(0, (1 - texAspect / aspect) / 2f, 1, texAspect / aspect);
        }
        return new CameraView(name, worldToCameraMatrix, fieldOfView, aspect, nearClipPlane, farClipPlane, clearFlags,
            backgroundColor, Object.Exists(backgroundTexture) ? backgroundTexture : null, backgroundTint, uv, mirrored);
    }

    protected override void OnEnable() => SceneRenderer.For(EngineContext.Current).Add(this);
    protected override void OnDisable() => SceneRenderer.For(EngineContext.Current).Remove(this);
}
