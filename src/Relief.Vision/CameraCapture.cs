using OpenCvSharp;

namespace Relief.Vision;

/// <summary>A webcam (through V4L2) or a video file (through FFmpeg), handing out its colour frames.</summary>
public sealed class CameraCapture : IDisposable
{
    private readonly VideoCapture _capture;

    private CameraCapture(VideoCapture capture) => _capture = capture;

    /// <summary>Frames a second the file says it holds (0 when unknown, as for a webcam).</summary>
    public double fps => _capture.Fps;

    /// <summary>Webcam number <paramref name="index"/>, with its first frame; null when it is missing, busy or silent.</summary>
    public static (CameraCapture capture, CameraFrame first)? OpenDevice(int index) =>
        Open(() => new VideoCapture(index, VideoCaptureAPIs.V4L2));

    /// <summary>A video file, with its first frame; null when it cannot be read.</summary>
    public static (CameraCapture capture, CameraFrame first)? OpenFile(string path) =>
        Open(() => new VideoCapture(path, VideoCaptureAPIs.FFMPEG));

    /// <summary>How long a device or file may take to give its first frame before it counts as one that won't open.</summary>
    public static readonly TimeSpan OpenTimeLimit = TimeSpan.FromSeconds(4);

    /// <summary>
    /// Opens on a worker thread: a device that never answers, or a path that blocks (a pipe with no writer), would
    /// otherwise hold the caller for ever. One that answers after the limit is closed then.
    /// </summary>
    private static (CameraCapture capture, CameraFrame first)? Open(Func<VideoCapture> create)
    {
        var opening = Task.Run(() =>
        {
            var capture = create();
            var opened = new CameraCapture(capture);
            if (capture.IsOpened() && opened.Read() is { } first) return ((CameraCapture, CameraFrame)?)(opened, first);
            capture.Dispose();
            return null;
        });
        if (opening.Wait(OpenTimeLimit)) return opening.Result;
        opening.ContinueWith(late =>
        {
            if (late.Result is var (capture, first))
            {
                first.Dispose();
                capture.Dispose();
            }
        }, TaskContinuationOptions.OnlyOnRanToCompletion);
        return null;
    }

    /// <summary>The next colour frame, or null when there is none (the end of a file, a device error).</summary>
    public CameraFrame? Read()
    {
        var m = new Mat();
        try
        {
            if (_capture.Read(m) && !m.Empty() && m.Type() == MatType.CV_8UC3) return new CameraFrame(m);
        }
        catch (OpenCVException)
        {
        }
        m.Dispose();
        return null;
    }

    /// <summary>Passes over the next frame without decoding it; false at the end.</summary>
    public bool Skip() => _capture.Grab();

    /// <summary>Goes back to a file's first frame.</summary>
    public void Rewind() => _capture.Set(VideoCaptureProperties.PosFrames, 0);

    /// <summary>Turns the device's autofocus on or off; false when it has no such control.</summary>
    public bool SetAutoFocus(bool on) => _capture.Set(VideoCaptureProperties.AutoFocus, on ? 1 : 0);

    public void Dispose() => _capture.Dispose();
}
