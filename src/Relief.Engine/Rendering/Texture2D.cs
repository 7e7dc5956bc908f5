using System.Runtime.InteropServices;
using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>The format a texture was asked for. Pixels are always kept as RGBA bytes; this is what callers see.</summary>
public enum TextureFormat
{
    RGBA32,
    ARGB32,
    RGB24,
    Alpha8,
}

/// <summary>
/// An RGBA picture whose pixels stay on the CPU (row 0 is the bottom row). A graphics device uploads it when it
/// is first drawn and again after each <see cref="Apply"/>; headless, it never leaves the CPU. Once a device holds
/// it, the CPU copy is freed (unless <see cref="keepPixels"/>) and read back from the device the first time pixels
/// are asked for again, after which it stays.
/// </summary>
public sealed partial class Texture2D : Object
{
    /// <summary>Pictures larger than this on a side are refused before decoding (memory bombs).</summary>
    public const int MaxDimension = 16384;
    public const long MaxPixels = 64L * 1024 * 1024;

    // Null while only the device holds the pixels.
    private byte[]? _pixels;
    private RectInt _changed;
    private RectInt _pendingUpload;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
    {
        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is out of range");
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
        format = textureFormat;
        this.mipChain = mipChain;
        name = "Texture2D";
        _pendingUpload = Whole;
    }

    public TextureFormat format { get; private set; }
    public bool mipChain { get; }

    public int width { get; private set; }
    public int height { get; private set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped by <see cref="Apply"/> and by loads; the device re-uploads when it changes.</summary>
    public int contentVersion { get; private set; } = 1;

    /// <summary>The device's copy, owned by the graphics backend; disposed with the texture.</summary>
    internal IDeviceTexture? DeviceTexture { get; set; }

    /// <summary>
    /// Keep the CPU copy of the pixels after the device took them. Off, a picture that is only drawn costs its
    /// memory once; asking for its pixels still works (they are read back once, then kept). Set it on a texture
    /// whose pixels are read or painted every frame.
    /// </summary>
    public bool keepPixels { get; set; }

    /// <summary>Whether the CPU copy of the pixels is there now (false once the device alone holds them).</summary>
    public bool hasCpuPixels => _pixels is not null;

    private byte[] Cpu
    {
        get
        {
            var pixels = _pixels ?? ReadBack();
            CatchUpPixels();
            return pixels;
        }
    }

    private byte[] ReadBack()
    {
        var read = DeviceTexture?.ReadPixels();
        if (read is null || read.Length != width * height * 4)
        {
            Debug.LogWarning($"texture {name}: its pixels could not be read back from the graphics device");
            read = new byte[width * height * 4];
        }
        // Someone needs them on the CPU: from now on they stay.
        keepPixels = true;
        return _pixels = read;
    }

    /// <summary>
    /// The part changed since the device last took the pixels, published by <see cref="Apply"/>: the device
    /// uploads only this rectangle. Empty when the device copy is current.
    /// </summary>
    public RectInt pendingUploadRect => _pendingUpload;

    /// <summary>Changes written since the last <see cref="Apply"/>, not yet published to the device.</summary>
    public RectInt changedRect => _changed;

    private RectInt Whole => new(0, 0, width, height);

    /// <summary>
    /// The raw RGBA bytes, 4 per pixel, rows bottom-up. Writes through it cannot be tracked, so the next
    /// <see cref="Apply"/> uploads the whole texture; prefer the region setters for small changes.
    /// </summary>
    public Span<byte> GetRawTextureData()
    {
        var pixels = Cpu;
        _changed = Whole;
        return pixels;
    }

    /// <summary>All pixels, rows bottom-up; like <see cref="GetRawTextureData"/>, the next Apply uploads everything.</summary>
    public Span<Color32> Pixels32
    {
        get
        {
            _changed = Whole;
            return Texels;
        }
    }

    /// <summary>
    /// All pixels (rows bottom-up) for a writer that changes only <paramref name="region"/>: that region is marked
    /// changed, so the next <see cref="Apply"/> uploads it alone.
    /// </summary>
    public Span<Color32> PixelsForWriting(RectInt region)
    {
        MarkChanged(region);
        return Texels;
    }

    /// <summary>The pixel array itself (read back first when the device alone held it), for readers that keep it.</summary>
    internal byte[] PixelArray => Cpu;

    /// <summary>The pixels for reading and for the device, without marking anything changed.</summary>
    internal ReadOnlySpan<byte> RawPixels => Cpu;

    private Span<Color32> Texels => MemoryMarshal.Cast<byte, Color32>(Cpu.AsSpan());

    public Color32[] GetPixels32() => Texels.ToArray();

    /// <summary>All pixels, rows bottom-up, for reading without a copy.</summary>
    public ReadOnlySpan<Color32> PixelsReadOnly => Texels;

    public Color[] GetPixels()
    {
        var src = Texels;
        var result = new Color[src.Length];
        for (var i = 0; i < src.Length; i++) result[i] = src[i];
        return result;
    }

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != width * height)
            throw new ArgumentException($"expected {width * height} pixels, got {pixels.Length}");
        pixels.CopyTo(Texels);
        MarkChanged(Whole);
    }

    /// <summary>Writes a block of <paramref name="blockWidth"/> × <paramref name="blockHeight"/> pixels, rows bottom-up.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> pixels)
    {
        if (blockWidth < 0 || blockHeight < 0 || pixels.Length != blockWidth * blockHeight)
            throw new ArgumentException($"expected {blockWidth}x{blockHeight} pixels, got {pixels.Length}");
        if (x < 0 || y < 0 || x + blockWidth > width || y + blockHeight > height)
            throw new ArgumentOutOfRangeException(nameof(x), $"block {x},{y} {blockWidth}x{blockHeight} is outside {width}x{height}");
        var dst = Texels;
        for (var row = 0; row < blockHeight; row++)
            pixels.Slice(row * blockWidth, blockWidth).CopyTo(dst.Slice((y + row) * width + x, blockWidth));
        MarkChanged(new RectInt(x, y, blockWidth, blockHeight));
    }

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color> pixels)
    {
        var block = new Color32[pixels.Length];
        for (var i = 0; i < block.Length; i++) block[i] = pixels[i];
        SetPixels32(x, y, blockWidth, blockHeight, block);
    }

    public void SetPixels(ReadOnlySpan<Color> pixels) => SetPixels(0, 0, width, height, pixels);

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return Texels[y * width + x];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        Texels[y * width + x] = c;
        MarkChanged(new RectInt(x, y, 1, 1));
    }

    /// <summary>Records a change made to the pixels (the region setters call this themselves).</summary>
    public void MarkChanged(RectInt region) => _changed = _changed.Union(region.ClampTo(width, height));

    /// <summary>Bilinear sample at normalised coordinates (0,0 bottom-left).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var x = Mathf.Clamp01(u) * (width - 1);
        var y = Mathf.Clamp01(v) * (height - 1);
        int x0 = (int)x, y0 = (int)y;
        int x1 = Math.Min(x0 + 1, width - 1), y1 = Math.Min(y0 + 1, height - 1);
        float fx = x - x0, fy = y - y0;
        var bottom = Color.Lerp(GetPixel(x0, y0), GetPixel(x1, y0), fx);
        var top = Color.Lerp(GetPixel(x0, y1), GetPixel(x1, y1), fx);
        return Color.Lerp(bottom, top, fy);
    }

    public void Fill(Color c)
    {
        Texels.Fill(c);
        MarkChanged(Whole);
    }

    /// <summary>Publishes the changes since the last Apply to the device (uploaded when next drawn).</summary>
    public void Apply()
    {
        if (!_changed.IsEmpty) ForgetPlanar();
        _pendingUpload = _pendingUpload.Union(_changed);
        _changed = default;
        contentVersion++;
    }

    /// <summary>The device has taken the pixels: nothing is pending any more, and the CPU copy may go.</summary>
    internal void UploadDone()
    {
        _pendingUpload = default;
        if (!keepPixels && _changed.IsEmpty && DeviceTexture is not null && _planar is null) _pixels = null;
    }

    private void ReplacedAll()
    {
        ForgetPlanar();
        _changed = default;
        _pendingUpload = Whole;
        contentVersion++;
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0 || newWidth > MaxDimension || newHeight > MaxDimension)
            throw new ArgumentOutOfRangeException(nameof(newWidth));
        width = newWidth;
        height = newHeight;
        _pixels = new byte[newWidth * newHeight * 4];
        ReplacedAll();
    }

    public bool Reinitialize(int newWidth, int newHeight, TextureFormat newFormat, bool hasMipMap)
    {
        Reinitialize(newWidth, newHeight);
        format = newFormat;
        return true;
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG, JPEG, BMP, GIF or TGA. Returns false, leaving the texture as
    /// it was, when the bytes are not a picture or the picture is too large.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> data)
    {
        if (!TryDecode(data, out var w, out var h, out var pixels)) return false;
        width = w;
        height = h;
        _pixels = pixels;
        format = TextureFormat.RGBA32;
        ReplacedAll();
        return true;
    }

    /// <summary>
    /// Decodes a picture to bottom-up RGBA without creating a texture (safe on worker threads). Returns false for
    /// anything that is not a whole picture within the size limits; never throws and always ends.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] pixels)
    {
        pixels = PictureDecoder.Decode(data.ToArray(), out width, out height, out _) ?? [];
        return pixels.Length > 0;
    }

    public static Texture2D? FromImage(ReadOnlySpan<byte> data) =>
        TryDecode(data, out var w, out var h, out var px) ? FromDecoded(w, h, px) : null;

    /// <summary>A texture that takes <paramref name="rgba"/> (bottom-up RGBA) as its own pixels, without a copy.</summary>
    internal static Texture2D FromDecoded(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        var t = new Texture2D(1, 1) { width = width, height = height, _pixels = rgba };
        t.ReplacedAll();
        return t;
    }

    /// <summary>Builds a texture from bottom-up RGBA bytes.</summary>
    public static Texture2D FromRgba(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        var t = new Texture2D(width, height);
        rgba.CopyTo(t.Cpu, 0);
        t.ReplacedAll();
        return t;
    }

    public byte[] EncodeToPNG()
    {
        using var ms = new MemoryStream();
        var topDown = Cpu.ToArray();
        PictureDecoder.FlipRows(topDown, width, height);
        new StbImageWriteSharp.ImageWriter().WritePng(topDown, width, height,
            StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    protected internal override void ReleaseResources()
    {
        DeviceTexture?.Dispose();
        DeviceTexture = null;
    }
}
