using Relief.Engine.Core;
using Relief.Engine.Recognition;
using Relief.Engine.Recognition.Simulated;

namespace Relief.Ar;

/// <summary>
/// Puts the camera asked for on the command line in place of the simulated one: a webcam or a video file whose
/// frames the content server recognises. When it cannot be opened, or later stops giving frames, the simulated
/// camera stays (or comes back) and <see cref="notice"/> says why, for the screen.
/// </summary>
public static class CameraChoice
{
    /// <summary>Why the camera asked for is not the one in use, in French; null when all went as asked.</summary>
    public static string? notice { get; private set; }

    /// <param name="smoothing">False ("--camera-smoothing off") shows the tracked pose unfiltered; otherwise the stored
    /// settings of the pose filter apply.</param>
    /// <param name="tracePath">A CSV file for the tracked corners of every frame (a real camera only).</param>
    public static void Install(string spec, float fieldOfView, string serverAddress, bool smoothing = true, string? tracePath = null)
    {
        notice = null;
        if (spec == "simulated")
        {
            if (tracePath is not null) Debug.Log("camera: --camera-trace needs a real camera (--camera webcam or file:VIDEO); nothing is traced");
            return;
        }
        CameraTrace? trace = null;
        if (tracePath is not null && (trace = CameraTrace.Create(tracePath, out var traceError)) is null)
        {
            notice = traceError;
            Debug.Log("camera: " + traceError);
        }
        var source = VideoCameraSource.Open(spec, fieldOfView, out var error, trace);
        if (source is null)
        {
            trace?.Dispose();
            notice = error;
            Debug.LogWarning("camera: " + error);
            return;
        }
        if (trace is not null) Debug.Log("camera: tracing the tracked corners to " + trace.path);
        source.smoothing = PoseSmoothing.FromPrefs(smoothing);
        Debug.Log($"camera: {source.description}, {source.intrinsics.width}x{source.intrinsics.height}, " +
                  (source.smoothing.enabled ? "pose smoothing on" : "pose smoothing off"));
        var service = RecognitionService.Current;
        service.camera = source;
        service.cloudRecognizer = new HttpCloudRecognizer(serverAddress);
    }

    /// <summary>Falls back to the simulated camera when the real one has stopped; true when it did so now.</summary>
    public static bool FallBackIfFailed()
    {
        var service = RecognitionService.Current;
        if (service.camera is not VideoCameraSource { failure: { } failure } source) return false;
        notice = failure + " La caméra simulée la remplace.";
        service.camera = new SimulatedCamera();
        source.Dispose();
        return true;
    }
}
