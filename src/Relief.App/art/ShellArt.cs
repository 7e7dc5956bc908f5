using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Scenes;

/// <summary>
/// The start-up screens' pictures, drawn by code once per running engine: rounded cards (white, tinted by the
/// image colour), the background gradient and the loading ring.
/// </summary>
public sealed class ShellArt
{
    public static readonly Color Deep = Color.FromBytes(0x0B, 0x2F, 0x4A);
    public static readonly Color Teal = Color.FromBytes(0x0E, 0x7C, 0x86);
    public static readonly Color Sun = Color.FromBytes(0xFF, 0xB3, 0x47);
    public static readonly Color Ink = Color.FromBytes(0x12, 0x32, 0x4A);
    public static readonly Color Mist = Color.FromBytes(0xD8, 0xEE, 0xF0);

    private readonly Dictionary<(int w, int h, int r), Texture2D> _rounded = new();
    private Texture2D? _background;
    private Texture2D? _ring;

    public static ShellArt Current => EngineContext.Current.Service(_ => new ShellArt());

    /// <summary>A white rounded rectangle of that pixel size with soft edges; drawn at its size it stays crisp.</summary>
    public Texture2D Rounded(int width, int height, int radius)
    {
        var key = (width, height, radius);
        if (_rounded.TryGetValue(key, out var t) && Object.Exists(t)) return t;
        t = new Texture2D(width, height);
        var px = new Color32[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Distance outside the inner rectangle whose corners are the arcs' centres.
                var dx = MathF.Max(MathF.Max(radius - (x + 0.5f), x + 0.5f - (width - radius)), 0f);
                var dy = MathF.Max(MathF.Max(radius - (y + 0.5f), y + 0.5f - (height - radius)), 0f);
                var a = Mathf.Clamp01(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy));
                px[y * width + x] = new Color32(255, 255, 255, (byte)(a * 255));
            }
        t.SetPixels32(px);
        t.Apply();
        _rounded[key] = t;
        return t;
    }

    /// <summary>The screens' backdrop: deep blue at the top to teal at the bottom, stretched over the screen.</summary>
    public Texture2D Background()
    {
        if (Object.Exists(_background)) return _background!;
        const int h = 256;
        var t = new Texture2D(4, h);
        var px = new Color32[4 * h];
        for (var y = 0; y < h; y++)
        {
            var c = (Color32)Color.Lerp(Teal, Deep, MathF.Pow(y / (h - 1f), 0.8f));
            for (var x = 0; x < 4; x++) px[y * 4 + x] = c;
        }
        t.SetPixels32(px);
        t.Apply();
        return _background = t;
    }

    /// <summary>A loading ring: three quarters of a circle whose tail fades out, white, to tint.</summary>
    public Texture2D Ring()
    {
        if (Object.Exists(_ring)) return _ring!;
        const int size = 128;
        const float outer = 60f, inner = 46f;
        var t = new Texture2D(size, size);
        var px = new Color32[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var fx = x + 0.5f - size / 2f;
                var fy = y + 0.5f - size / 2f;
                var r = MathF.Sqrt(fx * fx + fy * fy);
                var edge = Mathf.Clamp01(MathF.Min(outer - r, r - inner) + 0.5f);
                var turn = (MathF.Atan2(fy, fx) / (2 * MathF.PI) + 1f) % 1f;
                var sweep = Mathf.Clamp01((turn - 0.25f) / 0.75f);
                px[y * size + x] = new Color32(255, 255, 255, (byte)(edge * sweep * 255));
            }
        t.SetPixels32(px);
        t.Apply();
        return _ring = t;
    }
}
