/*
 * Checks ColourPicture.Decode against GreyPicture.Decode on the same encoded bytes: equal sizes,
 * close grey levels, and the same inputs refused. Picture makes a test image with OpenCV and
 * returns both the file and the pixels it was made from, so colours can be compared with a known
 * source.
 */
using OpenCvSharp;
using Relief.Vision;

namespace Relief.Vision.Tests;

public sealed class ColourPictureTests
{
    /// <summary>A 300 × 200 picture of coloured bands and noise, encoded as <paramref name="extension"/> (BGR in, as OpenCV writes).</summary>
    private static (byte[] File, Mat Bgr) Picture(string extension)
    {
        // Mat takes rows before columns, so this is 300 wide and 200 high. The caller disposes of
        // it.
        var bgr = new Mat(200, 300, MatType.CV_8UC3);
        Cv2.Randu(bgr, new Scalar(0, 0, 0), new Scalar(255, 255, 255));
        Cv2.Rectangle(bgr, new Rect(20, 20, 120, 80), new Scalar(30, 140, 220), -1);
        Cv2.Circle(bgr, new Point(220, 120), 50, new Scalar(200, 60, 40), -1);
        return (bgr.ImEncode(extension, new ImageEncodingParam(ImwriteFlags.JpegQuality, 92)), bgr);
    }

    [Theory]
    [InlineData(".png", 1.0, 0.0)]
    [InlineData(".jpg", 4.0, 2.0)]
    public void One_decode_gives_the_colours_and_the_grey_levels_the_grey_decoder_gives(string extension, double greyTolerance, double colourTolerance)
    {
        var (file, bgr) = Picture(extension);
        using (bgr)
        {
            var colour = ColourPicture.Decode(file)!;
            var grey = GreyPicture.Decode(file)!;
            Assert.Equal((grey.Width, grey.Height), (colour.Width, colour.Height));
            // Four bytes a pixel: 300 × 200 × 4 = 240,000.
            Assert.Equal(grey.Width * grey.Height * 4, colour.Rgba.Length);
            // The tolerance is on the average difference, so single pixels may be further off.
            Assert.InRange(grey.Pixels.Zip(colour.Grey.Pixels, (a, b) => Math.Abs(a - b)).Average(), 0, greyTolerance);
            using var rgba = Mat.FromPixelData(colour.Height, colour.Width, MatType.CV_8UC4, colour.Rgba);
            using var back = new Mat();
            Cv2.CvtColor(rgba, back, ColorConversionCodes.RGBA2BGR);
            using var difference = new Mat();
            // A JPEG's colours are compared with another decoder's reading of the same file, a PNG's with what was written.
            using var expected = extension == ".png" ? bgr.Clone() : Cv2.ImDecode(file, ImreadModes.Color);
            Cv2.Absdiff(back, expected, difference);
            Assert.InRange(Cv2.Mean(difference).Val0, 0, colourTolerance);
            // The fourth byte of each pixel is alpha, which must be fully opaque.
            Assert.All(Enumerable.Range(0, colour.Width * colour.Height), i => Assert.Equal(255, colour.Rgba[4 * i + 3]));
        }
    }

    [Fact]
    public void What_the_grey_decoder_refuses_the_colour_decoder_refuses()
    {
        var (jpeg, bgr) = Picture(".jpg");
        bgr.Dispose();
        // The cases are a JPEG cut after 400 bytes, bytes that are no picture, and a sound JPEG
        // 300 wide under a limit of 299, one pixel too few.
        foreach (var (bytes, side) in new[] { (jpeg[..400], GreyPicture.MaxSide), ("pas une image"u8.ToArray(), GreyPicture.MaxSide), (jpeg, 299) })
        {
            Assert.Null(GreyPicture.Decode(bytes, side));
            Assert.Null(ColourPicture.Decode(bytes, side));
        }
    }
}
