using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Scenes;

/// <summary>The app's small pictures, drawn by code.</summary>
public static class Art
{
    public static readonly Color Accent = new(0f, 0.55f, 0.7f);

    /// <summary>The shared fallback shown where a picture could not be loaded: a grey card with a crossed frame.</summary>
    public static Texture2D NoImage()
    {
        const int w = 128, h = 96;
        var t = new Texture2D(w, h) { name = "noImage" };
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var border = x < 4 || y < 4 || x >= w - 4 || y >= h - 4;
            var cross = Math.Abs(x * h - y * w) < w * 2 || Math.Abs(x * h - (h - 1 - y) * w) < w * 2;
            t.SetPixel(x, y, border || cross ? new Color(0.55f, 0.58f, 0.62f) : new Color(0.86f, 0.88f, 0.9f));
        }
        t.Apply();
        return t;
    }

    /// <summary>The error marker: a red disc with a white exclamation mark.</summary>
    public static Texture2D ErrorMarker()
    {
        const int s = 64;
        var t = new Texture2D(s, s) { name = "errorMarker" };
        var c = (s - 1) / 2f;
        for (var y = 0; y < s; y++)
        for (var x = 0; x < s; x++)
        {
            var r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            var bar = MathF.Abs(x - c) < 4f && y > 24 && y < 54;
            var dot = MathF.Sqrt((x - c) * (x - c) + (y - 14) * (y - 14)) < 4.5f;
            var colour = r > c ? Color.clear : bar || dot ? Color.white : new Color(0.85f, 0.15f, 0.15f);
            t.SetPixel(x, y, colour);
        }
        t.Apply();
        return t;
    }

    /// <summary>A solid colour texture, for bars and markers.</summary>
    public static Texture2D Solid(Color c, string name)
    {
        var t = new Texture2D(4, 4) { name = name };
        t.Fill(c);
        t.Apply();
        return t;
    }
}
