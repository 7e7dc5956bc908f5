/*
 * Paints small textures pixel by pixel from plain arithmetic, so no image files are read. Each
 * public method works alone: it makes a new texture, derives a colour for each pixel from its
 * position, and calls Apply once after the loops. Nothing is cached, so a second call paints again
 * and the caller holds the only reference given out here. Button asks Glyph which pixels are
 * white, and Noise eases its blending through Smooth.
 */
using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Scenes;

/// <summary>The 3D widget's pictures, drawn by code: its placeholder, its menu's icons and the dissolve's noise.</summary>
public static class ObjectArt
{
    private static readonly Color Card = new(0.97f, 0.96f, 0.93f, 0.92f);

    /// <summary>A card with a cube drawn in three shades and a tap ring under it: "a 3D object waits here".</summary>
    public static Texture2D Placeholder()
    {
        const int s = 128;
        var t = new Texture2D(s, s) { name = "placeholder3d" };
        // Half of s - 1 puts the centre between the two middle pixels (63.5), so offsets run
        // evenly from -63.5 to 63.5.
        var c = (s - 1) / 2f;
        for (var y = 0; y < s; y++)
        for (var x = 0; x < s; x++)
        {
            var dx = x - c;
            var dy = y - c;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            var colour = r < 62f ? Card : Color.clear;
            if (r is > 56f and < 61f) colour = Art.Accent;
            // An isometric cube: top rhombus, left and right faces.
            var ix = dx / 30f;
            var iy = (dy - 4f) / 30f;
            // The top is tested first because the faces' upper bounds reach into the rhombus: at
            // ix = 0, iy = 0.3 both match, and the else keeps the top's shade.
            if (MathF.Abs(ix) + MathF.Abs(iy - 0.5f) * 1.75f < 1f && iy > 0f) colour = new Color(0.95f, 0.62f, 0.35f);
            else if (ix is > -1f and <= 0f && iy <= 0.5f - MathF.Abs(ix) * 0.57f && iy > -1f - ix * 0.57f + 0.43f - 1f) colour = new Color(0.78f, 0.33f, 0.24f);
            else if (ix is > 0f and < 1f && iy <= 0.5f - ix * 0.57f && iy > -1f + ix * 0.57f - 0.14f) colour = new Color(0.6f, 0.22f, 0.2f);
            t.SetPixel(x, y, colour);
        }
        t.Apply();
        return t;
    }

    public enum Icon
    {
        Menu,
        Fullscreen,
        PlayPause,
        Replay,
    }

    /// <summary>A round button with a light glyph.</summary>
    public static Texture2D Button(Icon icon)
    {
        const int s = 64;
        var t = new Texture2D(s, s) { name = "button-" + icon };
        var c = (s - 1) / 2f;
        for (var y = 0; y < s; y++)
        for (var x = 0; x < s; x++)
        {
            var dx = x - c;
            var dy = y - c;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            // The half-transparent band between 30 and 31.5 softens the disc's otherwise hard
            // edge.
            var colour = r < 30f ? Art.Accent : r < 31.5f ? Art.Accent.WithAlpha(0.5f) : Color.clear;
            if (r < 30f && Glyph(icon, dx, dy)) colour = Color.white;
            t.SetPixel(x, y, colour);
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Takes pixel offsets from the button's centre, not texture coordinates; Button drops whatever
    /// falls outside radius 30.
    /// </summary>
    private static bool Glyph(Icon icon, float x, float y)
    {
        var ax = MathF.Abs(x);
        var ay = MathF.Abs(y);
        switch (icon)
        {
            // Folding x with ax lets one circle test draw both outer dots, at x = -11 and 11.
            case Icon.Menu:
                // Three dots.
                return MathF.Sqrt((ax - 11f) * (ax - 11f) + y * y) < 4f || MathF.Sqrt(x * x + y * y) < 4f;
            case Icon.Fullscreen:
                // Four corners pointing out.
                return ax is > 7f and < 17f && ay is > 7f and < 17f && (ax > 13f || ay > 13f);
            // The triangle narrows to its tip at x = 2; at x = -14 the slope would allow 11.2, so
            // the cap of 11 keeps it level with the bar.
            case Icon.PlayPause:
                // A play triangle and a pause bar.
                return x is > -14f and < 2f && ay < (2f - x) * 0.7f && ay < 11f || x is > 7f and < 13f && ay < 11f;
            // The ring between radii 8 and 13 is cut open where x and y are positive and y exceeds
            // 0.3x, and the head is added at the gap's lower end.
            default:
                // A circular arrow.
                var r = MathF.Sqrt(x * x + y * y);
                var head = x is > 4f and < 16f && y is > -2f and < 8f && y - 3f < (16f - x) * 0.5f && y - 3f > -(16f - x) * 0.5f - 6f;
                return r is > 8f and < 13f && !(x > 0f && y > 0f && y > x * 0.3f) || head;
        }
    }

    /// <summary>Smooth value noise in [0, 1]: where the dissolve's edge wanders.</summary>
    public static Texture2D Noise(int seed = 7)
    {
        const int s = 64, cells = 8;
        var random = new Random(seed);
        var grid = new float[cells + 1, cells + 1];
        for (var i = 0; i <= cells; i++)
        for (var j = 0; j <= cells; j++)
            grid[i, j] = (float)random.NextDouble();
        // Copying the first row and column onto the last makes opposite edges agree, so the
        // repeated texture shows no seam. It must follow the random fill, which would overwrite
        // it.
        for (var i = 0; i <= cells; i++)
        {
            grid[i, cells] = grid[i, 0];
            grid[cells, i] = grid[0, i];
        }
        var t = new Texture2D(s, s) { name = "dissolveNoise", wrapMode = TextureWrapMode.Repeat };
        for (var y = 0; y < s; y++)
        for (var x = 0; x < s; x++)
        {
            // With 8 pixels to a cell, x = 20 gives fx = 2.5, halfway between grid columns 2 and
            // 3. The last pixel gives 7.875, so x0 + 1 stays within the nine columns.
            var fx = x * cells / (float)s;
            var fy = y * cells / (float)s;
            int x0 = (int)fx, y0 = (int)fy;
            float u = Smooth(fx - x0), v = Smooth(fy - y0);
            var a = grid[x0, y0] + (grid[x0 + 1, y0] - grid[x0, y0]) * u;
            var b = grid[x0, y0 + 1] + (grid[x0 + 1, y0 + 1] - grid[x0, y0 + 1]) * u;
            var n = a + (b - a) * v;
            t.SetPixel(x, y, new Color(n, n, n, 1f));
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Maps 0 to 0 and 1 to 1 with zero slope at both ends, which hides creases at cell borders;
    /// 0.25 becomes about 0.156.
    /// </summary>
    private static float Smooth(float f) => f * f * (3f - 2f * f);

    /// <summary>The fullscreen viewer's backdrop: a soft vertical gradient with a light pool in the middle.</summary>
    public static Texture2D Backdrop()
    {
        const int w = 64, h = 64;
        var t = new Texture2D(w, h) { name = "backdrop3d" };
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var dx = (x - w / 2f) / w;
            var dy = (y - h * 0.45f) / h;
            var pool = MathF.Exp(-(dx * dx + dy * dy) * 6f);
            // The sum stays below 0.45, so even blue at 1.1 times g is not clipped.
            var g = 0.13f + 0.1f * y / h + 0.22f * pool;
            t.SetPixel(x, y, new Color(g * 0.95f, g, g * 1.1f, 1f));
        }
        t.Apply();
        return t;
    }
}
