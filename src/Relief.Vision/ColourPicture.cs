using OpenCvSharp;
using StbImageSharp;

namespace Relief.Vision;

/// <summary>
/// A picture decoded once by managed code to RGBA, for those who need its colours (smaller copies) as well as its
/// grey levels (features): a large upload is not decoded twice.
/// </summary>
public sealed class ColourPicture
{
    private ColourPicture(GreyPicture grey, byte[] rgba)
    {
        Grey = grey;
        Rgba = rgba;
    }

    public GreyPicture Grey { get; }

    /// <summary>Four bytes a pixel, rows top to bottom, <see cref="GreyPicture.Width"/> × <see cref="GreyPicture.Height"/>.</summary>
    public byte[] Rgba { get; }

    public int Width => Grey.Width;
    public int Height => Grey.Height;

    /// <summary>Null where <see cref="GreyPicture.Decode"/> would be: not a picture, a broken one, or one too large.</summary>
    public static ColourPicture? Decode(byte[] bytes, int maxSide = GreyPicture.MaxSide)
    {
        if (GreyPicture.Decoded(bytes, ColorComponents.RedGreenBlueAlpha, maxSide) is not { } image)
            return null;
        using var colour = Mat.FromPixelData(image.Height, image.Width, MatType.CV_8UC4, image.Data);
        using var grey = new Mat();
        Cv2.CvtColor(colour, grey, ColorConversionCodes.RGBA2GRAY);
        var levels = new byte[image.Width * image.Height];
        System.Runtime.InteropServices.Marshal.Copy(grey.Data, levels, 0, levels.Length);
        return new ColourPicture(GreyPicture.FromLevels(image.Width, image.Height, levels), image.Data);
    }
}
