using System.Numerics;
using OpenCvSharp;

namespace Relief.Vision;

/// <summary>
/// The camera's pose in a tracked picture's own frame, from where the picture's corners lie in the frame.
/// The engine's camera looks along +z with y up; the frame's pixel rows run downwards: the pose is solved in
/// the frame's convention and both frames are mirrored in y, which keeps the rotation proper because the
/// picture's points all have y = 0.
/// </summary>
public static class PlanarPose
{
    public static bool TrySolve(ReferencePicture reference, Mat homography, in CameraIntrinsics camera,
        out Vector3 cameraPosition, out Quaternion cameraRotation)
    {
        cameraPosition = default;
        cameraRotation = Quaternion.Identity;
        var corners = reference.Corners();
        var seen = Cv2.PerspectiveTransform(corners, homography);
        var objects = corners.Select(c => reference.ToMarker(c)).Select(v => new Point3f(v.X, v.Y, v.Z)).ToArray();
        try
        {
            var rvec = new double[3];
            var tvec = new double[3];
            Cv2.SolvePnP(objects, seen, camera.Matrix(), new double[4], ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
            if (rvec.Concat(tvec).Any(v => !double.IsFinite(v)) || tvec[2] <= 0) return false;
            Cv2.Rodrigues(rvec, out var r, out _);
            // Q = S R S with S = diag(1, -1, 1) maps picture coordinates into the engine camera's own.
            double Q(int i, int j) => r[i, j] * (i == 1 ? -1 : 1) * (j == 1 ? -1 : 1);
            var m = new Matrix4x4(
                (float)Q(0, 0), (float)Q(0, 1), (float)Q(0, 2), 0f,
                (float)Q(1, 0), (float)Q(1, 1), (float)Q(1, 2), 0f,
                (float)Q(2, 0), (float)Q(2, 1), (float)Q(2, 2), 0f,
                0f, 0f, 0f, 1f);
            cameraRotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
            // Position −S Rᵀ t.
            var p = new double[3];
            for (var j = 0; j < 3; j++)
                p[j] = -(r[0, j] * tvec[0] + r[1, j] * tvec[1] + r[2, j] * tvec[2]);
            cameraPosition = new Vector3((float)p[0], -(float)p[1], (float)p[2]);
            return float.IsFinite(cameraPosition.X) && float.IsFinite(cameraPosition.Y) && float.IsFinite(cameraPosition.Z);
        }
        catch (OpenCVException)
        {
            return false;
        }
    }
}
