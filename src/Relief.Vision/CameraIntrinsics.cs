namespace Relief.Vision;

/// <summary>
/// A pinhole camera with square pixels and the principal point at the frame's centre, in pixels of a frame
/// whose rows run top to bottom.
/// </summary>
public readonly record struct CameraIntrinsics(int width, int height, double focal)
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    /// <summary>From the field of view across the frame's longer side, in degrees.</summary>
    public static CameraIntrinsics FromLongSideFieldOfView(int width, int height, float degrees)
    {
        var half = Math.Clamp(degrees, 1f, 170f) * 0.5 * Deg2Rad;
        return new CameraIntrinsics(width, height, Math.Max(width, height) * 0.5 / Math.Tan(half));
    }

    public double cx => width * 0.5;
    public double cy => height * 0.5;

    public float verticalFieldOfView => (float)(2.0 * Math.Atan(height * 0.5 / focal) * Rad2Deg);

    public double[,] Matrix() => new[,] { { focal, 0, cx }, { 0, focal, cy }, { 0, 0, 1 } };

    /// <summary>
    /// Where a point of a picture's own frame lies in the frame, seen by this camera from the camera pose in that frame
    /// (the engine's convention: looking along +z, y up; see <see cref="PlanarPose"/>).
    /// </summary>
    public System.Numerics.Vector2 Project(System.Numerics.Vector3 cameraPosition, System.Numerics.Quaternion cameraRotation, System.Numerics.Vector3 point)
    {
        var v = System.Numerics.Vector3.Transform(point - cameraPosition, System.Numerics.Quaternion.Inverse(cameraRotation));
        return new System.Numerics.Vector2((float)(cx + focal * v.X / v.Z), (float)(cy - focal * v.Y / v.Z));
    }

    /// <summary>The same camera on a frame scaled to <paramref name="newWidth"/> pixels across.</summary>
    public CameraIntrinsics Scaled(int newWidth, int newHeight) =>
        new(newWidth, newHeight, focal * newWidth / Math.Max(1, width));
}
