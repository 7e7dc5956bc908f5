using OpenCvSharp;

namespace Relief.Vision;

/// <summary>One colour frame of a camera (BGR, rows top to bottom).</summary>
public sealed class CameraFrame : IDisposable
{
    private readonly Mat _bgr;

    internal CameraFrame(Mat bgr) => _bgr = bgr;

    public int width => _bgr.Width;
    public int height => _bgr.Height;

    /// <summary>Writes the frame as RGBA with its rows bottom-up, as a texture keeps them, into <paramref name="target"/>.</summary>
    public unsafe void CopyRgbaBottomUp(Span<byte> target)
    {
        if (target.Length < width * height * 4) throw new ArgumentException("The target holds fewer pixels than the frame.", nameof(target));
        using var rgba = new Mat();
        Cv2.CvtColor(_bgr, rgba, ColorConversionCodes.BGR2RGBA);
        fixed (byte* pixels = target)
        {
            using var bottomUp = Mat.FromPixelData(height, width, MatType.CV_8UC4, (IntPtr)pixels);
            Cv2.Flip(rgba, bottomUp, FlipMode.X);
        }
    }

    /// <summary>Makes <paramref name="target"/> the grey picture of this frame.</summary>
    public void ToGrey(GreyFrame target) => Cv2.CvtColor(_bgr, target.grey, ColorConversionCodes.BGR2GRAY);

    public void Dispose() => _bgr.Dispose();
}
