/*
 * Checks that a texture given a planar YUV picture reads back as RGB pixels, and that the media
 * probe picks the matching colour matrix. Picture encodes a small block pattern by hand,
 * SetPlanarPicture hands it to the texture, and GetPixels32 must return the pattern's colours
 * within rounding. Picture rows run top-down and texture rows bottom-up, so expectations flip y.
 * xUnit builds a new instance, and with it a new headless host, for each test case.
 */
using Relief.Engine.Media.Decoding;
using Relief.Engine.Rendering;

namespace Relief.Engine.Tests.Rendering;

public sealed class PlanarTextureTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(320, 240);

    public void Dispose() => _host.Dispose();

    // A 5×4 picture in 2×2 blocks, top row of blocks first; the last column has a chroma sample of its own.
    private static readonly Color32[,] Blocks =
    {
        { new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255) },
        { new(255, 255, 255, 255), new(16, 16, 16, 255), new(200, 120, 40, 255) },
    };

    /// <summary>Codes <see cref="Blocks"/> as a decoder would: limited range, one chroma sample per block.</summary>
    private static Yuv420Picture Picture(YuvMatrix m)
    {
        var picture = new Yuv420Picture(5, 4, m);
        for (var by = 0; by < 2; by++)
        for (var bx = 0; bx < 3; bx++)
        {
            var c = Blocks[by, bx];
            float r = c.r / 255f, g = c.g / 255f, b = c.b / 255f;
            // The matrix weights the channels into a luma of 0 to 1, scaled below to 16–235. With
            // Kr = 0.299, pure red gives 16 + 219 × 0.299 = 81.48, stored as 81.
            var luma = m.Kr * r + m.Kg * g + m.Kb * b;
            // Min cuts the third block to one column: x = 5 would already be the first pixel of
            // the next row.
            for (var y = by * 2; y < by * 2 + 2; y++)
            for (var x = bx * 2; x < Math.Min(5, bx * 2 + 2); x++)
                picture.Data[y * 5 + x] = (byte)Math.Round(16 + 219 * luma);
            // Dividing by 2 × (1 − K) brings the colour difference into ±0.5, so chroma spans
            // 16–240 around a neutral 128. For red with Kr = 0.299, V is 128 + 224 × 0.701 / 1.402
            // = 240.
            picture.Data[picture.UOffset + by * 3 + bx] = (byte)Math.Round(128 + 224 * (b - luma) / (2 * (1 - m.Kb)));
            picture.Data[picture.VOffset + by * 3 + bx] = (byte)Math.Round(128 + 224 * (r - luma) / (2 * (1 - m.Kr)));
        }
        return picture;
    }

    public static TheoryData<string> Matrices => new() { "bt601", "bt709", "bt2020nc" };

    [Theory]
    [MemberData(nameof(Matrices))]
    public void A_planar_picture_reads_back_as_its_colours_rows_bottom_up(string colourSpace)
    {
        var texture = new Texture2D(5, 4);
        texture.SetPlanarPicture(Picture(YuvMatrix.For(colourSpace)));
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 5; x++)
        {
            // y = 0 is the bottom row and maps to block row 1; y = 3 maps to block row 0. The
            // tolerance of 2 below absorbs 8-bit rounding.
            var expected = Blocks[(3 - y) / 2, x / 2];
            var actual = texture.GetPixels32()[y * 5 + x];
            Assert.True(Math.Abs(expected.r - actual.r) <= 2 && Math.Abs(expected.g - actual.g) <= 2 &&
                        Math.Abs(expected.b - actual.b) <= 2 && actual.a == 255,
                $"{colourSpace} pixel {x},{y}: expected {expected}, got {actual}");
        }
    }

    [Fact]
    public void Each_new_picture_is_what_is_read_and_written_pixels_make_it_an_ordinary_texture()
    {
        var texture = new Texture2D(5, 4);
        var first = Picture(YuvMatrix.Bt601);
        var second = Picture(YuvMatrix.Bt601);
        // These 20 bytes are the 5×4 luma plane. Luma 16 means black here because the white
        // block's chroma is neutral.
        second.Data.AsSpan(0, 20).Fill(16);
        texture.SetPlanarPicture(first);
        Assert.True(texture.GetPixels32()[0].r > 250, "the first picture's white bottom-left");
        var version = texture.contentVersion;
        texture.SetPlanarPicture(second);
        Assert.True(texture.contentVersion > version);
        Assert.Same(second, texture.planarPicture);
        Assert.True(texture.GetPixels32()[0].r < 5, "the second picture's black bottom-left");

        // Writing a pixel leaves the picture attached; it is Apply that drops it and publishes the
        // written pixels.
        texture.SetPixel(0, 0, Color.black);
        Assert.Same(second, texture.planarPicture);
        texture.Apply();
        Assert.Null(texture.planarPicture);
        Assert.Equal(new Color32(0, 0, 0, 255), texture.GetPixels32()[0]);
        Assert.Throws<ArgumentException>(() => texture.SetPlanarPicture(new Yuv420Picture(4, 4, YuvMatrix.Bt601)));
    }

    [Theory]
    [InlineData("\"color_space\": \"bt709\",", 0.2126f)]
    [InlineData("\"color_space\": \"smpte170m\",", 0.299f)]
    [InlineData("", 0.299f)]
    public void The_probe_names_the_colour_matrix(string colourSpace, float kr)
    {
        var json = $$"""{"streams": [{"codec_type": "video", {{colourSpace}} "width": 64, "height": 32, "avg_frame_rate": "30/1", "nb_frames": "9"}]}""";
        var info = MediaProbe.Parse(json, "test");
        Assert.Equal((kr, 9, 64 * 32 * 3 / 2), (info.Matrix.Kr, info.FrameCount, info.FrameBytes));
    }
}
