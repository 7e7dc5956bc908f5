using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Recognition.Simulated;

/// <summary>A pinhole camera: where a pixel's ray goes, and where a point lands on the picture.</summary>
public readonly struct PinholeView
{
    public PinholeView(Vector3 position, Quaternion rotation, float verticalFieldOfView, float aspect)
    {
        this.position = position;
        right = Vector3.Transform(Vector3.UnitX, rotation);
        up = Vector3.Transform(Vector3.UnitY, rotation);
        forward = Vector3.Transform(Vector3.UnitZ, rotation);
        inverseRotation = Quaternion.Inverse(rotation);
        tanHalfVertical = MathF.Tan(verticalFieldOfView * 0.5f * Mathf.Deg2Rad);
        tanHalfHorizontal = tanHalfVertical * aspect;
    }

    public Vector3 position { get; }
    public Vector3 right { get; }
    public Vector3 up { get; }
    public Vector3 forward { get; }
    public Quaternion inverseRotation { get; }
    public float tanHalfVertical { get; }
    public float tanHalfHorizontal { get; }

    /// <summary>The ray through the view point (−1..1, −1..1 with y up), not normalised.</summary>
    public Vector3 Ray(float x, float y) => forward + right * (x * tanHalfHorizontal) + up * (y * tanHalfVertical);

    /// <summary>Where a ray from the camera meets the desk, if it goes down to it.</summary>
    public bool HitDesk(Vector3 ray, out Vector2 point)
    {
        point = default;
        if (ray.Y >= -1e-6f || position.Y <= 0f) return false;
        var t = -position.Y / ray.Y;
        point = new Vector2(position.X + t * ray.X, position.Z + t * ray.Z);
        return true;
    }

    /// <summary>True when <paramref name="world"/> is in front of the camera and inside the view.</summary>
    public bool Sees(Vector3 world)
    {
        var local = Vector3.Transform(world - position, inverseRotation);
        if (local.Z <= 1e-4f) return false;
        return MathF.Abs(local.X / (local.Z * tanHalfHorizontal)) <= 1f && MathF.Abs(local.Y / (local.Z * tanHalfVertical)) <= 1f;
    }
}
