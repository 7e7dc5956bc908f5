namespace Relief.Engine.Rendering;

/// <summary>
/// One picture in planar YUV 4:2:0 with limited-range samples, as video decoders give it (1.5 bytes a pixel): the
/// Y plane, then U, then V, rows top-down, the chroma planes half the size rounded up.
/// </summary>
internal sealed class Yuv420Picture
{
    public Yuv420Picture(int width, int height, YuvMatrix matrix)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        ChromaWidth = (width + 1) / 2;
        ChromaHeight = (height + 1) / 2;
        Matrix = matrix;
        Data = new byte[ByteCount(width, height)];
    }

    public int Width { get; }
    public int Height { get; }
    public int ChromaWidth { get; }
    public int ChromaHeight { get; }
    public YuvMatrix Matrix { get; }
    public byte[] Data { get; }
    public int UOffset => Width * Height;
    public int VOffset => UOffset + ChromaWidth * ChromaHeight;

    public static int ByteCount(int width, int height) => width * height + 2 * ((width + 1) / 2) * ((height + 1) / 2);

    /// <summary>Converts to RGBA, rows bottom-up as textures keep them (the device does the same on the GPU).</summary>
    public void ConvertToRgba(Span<byte> rgba)
    {
        const int one = 1 << 16;
        var (crToR, cbToG, crToG, cbToB) = Matrix.Coefficients;
        var chromaScale = 255f / 224f * one;
        int yScale = (int)(255f / 219f * one), rFromCr = (int)(crToR * chromaScale), gFromCb = (int)(cbToG * chromaScale),
            gFromCr = (int)(crToG * chromaScale), bFromCb = (int)(cbToB * chromaScale);
        var data = Data.AsSpan();
        for (var row = 0; row < Height; row++)
        {
            var luma = data.Slice(row * Width, Width);
            var u = data.Slice(UOffset + row / 2 * ChromaWidth, ChromaWidth);
            var v = data.Slice(VOffset + row / 2 * ChromaWidth, ChromaWidth);
            var output = rgba.Slice((Height - 1 - row) * Width * 4, Width * 4);
            for (var x = 0; x < Width; x++)
            {
                var y = (luma[x] - 16) * yScale + one / 2;
                int cb = u[x >> 1] - 128, cr = v[x >> 1] - 128;
                output[x * 4] = Clamp(y + rFromCr * cr);
                output[x * 4 + 1] = Clamp(y + gFromCb * cb + gFromCr * cr);
                output[x * 4 + 2] = Clamp(y + bFromCb * cb);
                output[x * 4 + 3] = 255;
            }
        }
    }

    private static byte Clamp(int fixedPoint) => (byte)Math.Clamp(fixedPoint >> 16, 0, 255);
}
