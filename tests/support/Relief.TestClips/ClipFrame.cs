using System.Numerics;
using OpenCvSharp;

namespace Relief.TestClips;

/// <summary>
/// The truth of one clip frame: where the page's corners lie (top-left, top-right, bottom-right, bottom-left, in
/// pixels with rows downwards) and the camera's pose in the page's own frame (centred, longer side 1, top edge
/// towards +z), as the tracker should report it.
/// </summary>
public sealed record ClipFrame(Point2f[] corners, Vector3 cameraPosition, Quaternion cameraRotation, float pageVisibleFraction)
{
    /// <summary>Share of the frame the page fills.</summary>
    public float coverage(int width, int height) =>
        (float)(Math.Abs(Cv2.ContourArea(corners)) / (width * height)) * Math.Min(1f, pageVisibleFraction);
}
