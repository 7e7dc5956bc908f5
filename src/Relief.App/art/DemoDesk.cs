/*
 * Builds a target database whose pictures are computed pixel by pixel, so it needs no file or
 * network. Create passes each picture's size and paint function to Entry, which calls that
 * function with coordinates from 0 to 1 and adds the margin itself.
 */
using Relief.Engine.Core;
using Relief.Engine.Recognition;
using Relief.Engine.Rendering;

namespace Relief.Scenes;

/// <summary>A desk of four printed pictures drawn in code, for when no catalogue is given.</summary>
public static class DemoDesk
{
    public static TargetDatabase Create() => new(
    [
        Entry("demo-cercles", "Cercles", 210, 297, Circles),
        Entry("demo-rayures", "Rayures", 297, 210, Stripes),
        Entry("demo-losange", "Losange", 200, 200, Diamond),
        Entry("demo-barres", "Barres", 300, 200, Bars),
    ]);

    private static TargetEntry Entry(string id, string title, int w, int h, Func<float, float, Color> paint)
    {
        // The longer side becomes about 256 pixels and the proportions are kept: 210 by 297 gives
        // a width of 181. The entry still records the unscaled size.
        var scale = 256f / Math.Max(w, h);
        int tw = (int)(w * scale), th = (int)(h * scale);
        var t = new Texture2D(tw, th) { name = id };
        for (var y = 0; y < th; y++)
        for (var x = 0; x < tw; x++)
        {
            var u = (x + 0.5f) / tw;
            var v = (y + 0.5f) / th;
            // A white paper margin, as on a print.
            var margin = u < 0.04f || u > 0.96f || v < 0.04f || v > 0.96f;
            t.SetPixel(x, y, margin ? Color.white : paint(u, v));
        }
        t.Apply();
        // The title goes into the JSON unescaped, so it must not contain quotes or backslashes.
        return new TargetEntry(id, "{\"title\":\"" + title + "\"}", title, w, h, t);
    }

    private static Color Circles(float u, float v)
    {
        // Distance is measured in u and v, so the rings stretch into ellipses on a picture that is
        // not square.
        var d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));
        return (int)(d * 14f) % 2 == 0 ? new Color(0.95f, 0.55f, 0.15f) : new Color(0.15f, 0.3f, 0.6f);
    }

    private static Color Stripes(float u, float v) =>
        (int)((u + v) * 9f) % 2 == 0 ? new Color(0.2f, 0.65f, 0.45f) : new Color(0.95f, 0.92f, 0.8f);

    private static Color Diamond(float u, float v)
    {
        var inside = MathF.Abs(u - 0.5f) + MathF.Abs(v - 0.5f) < 0.35f;
        if (inside) return new Color(0.85f, 0.15f, 0.35f);
        // Outside the diamond, an 8 by 8 checkerboard: u = 0.1, v = 0.2 gives 0 + 1, odd, so
        // light.
        return ((int)(u * 8f) + (int)(v * 8f)) % 2 == 0 ? new Color(0.2f, 0.2f, 0.25f) : new Color(0.9f, 0.9f, 0.9f);
    }

    private static Color Bars(float u, float v)
    {
        var bar = (int)(u * 6f);
        // Six bars, 0 to 5, rise from 0.25 to 0.85 of the height.
        var heightOfBar = 0.25f + 0.12f * bar;
        return v < heightOfBar ? new Color(0.3f + 0.1f * bar, 0.4f, 0.9f - 0.1f * bar) : new Color(0.98f, 0.96f, 0.9f);
    }
}
