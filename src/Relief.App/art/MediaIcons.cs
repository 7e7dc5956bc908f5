using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Scenes;

/// <summary>
/// The media controls' icons, drawn by code: a white glyph on a dark round button for the 3D menus on the print,
/// and the bare white glyph for the fullscreen player's UI buttons. Rows grow upwards, as texture rows go.
/// </summary>
public static class MediaIcons
{
    public enum Glyph
    {
        Play,
        Pause,
        SoundOn,
        SoundOff,
        Fullscreen,
        Close,
    }

    private const int Size = 96;
    private static readonly Color32 Disc = new(20, 24, 30, 225);
    private static readonly Color32 Rim = new(255, 255, 255, 255);

    /// <summary>A round button with <paramref name="glyph"/>, for a control menu standing on the print.</summary>
    public static Texture2D Button(Glyph glyph) => Draw(glyph, withDisc: true);

    /// <summary>The glyph alone, white on clear.</summary>
    public static Texture2D Bare(Glyph glyph) => Draw(glyph, withDisc: false);

    private static Texture2D Draw(Glyph glyph, bool withDisc)
    {
        var px = new Color32[Size * Size];
        var c = new Vector2(Size / 2f);
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var ink = Coverage(glyph, (p - c) / (Size / 2f));
            if (!withDisc)
            {
                px[y * Size + x] = new Color32(255, 255, 255, (byte)(ink * 255));
                continue;
            }
            var r = Vector2.Distance(p, c);
            var inside = Mathf.Clamp01(Size / 2f - 1f - r);
            if (inside <= 0f) continue;
            var rim = Mathf.Clamp01(2.5f - MathF.Abs(r - (Size / 2f - 3.5f)));
            var white = MathF.Max(ink, rim);
            var col = Lerp(Disc, Rim, white);
            col.a = (byte)(MathF.Max(col.a / 255f, white) * inside * 255);
            px[y * Size + x] = col;
        }
        var texture = new Texture2D(Size, Size) { name = "icon-" + glyph };
        texture.SetPixels32(px);
        texture.Apply();
        return texture;
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));

    /// <summary>How much of the glyph covers point <paramref name="p"/> (−1..1 across, y up), with a soft edge.</summary>
    private static float Coverage(Glyph glyph, Vector2 p)
    {
        // The glyphs fill most of the button: it is small on the print.
        p /= 1.2f;
        const float edge = 0.025f;
        float Soft(float distanceOutside) => Mathf.Clamp01(0.5f - distanceOutside / edge);
        float Box(Vector2 min, Vector2 max)
        {
            var d = Vector2.Max(min - p, p - max);
            return Soft(MathF.Max(d.X, d.Y));
        }
        float Line(Vector2 a, Vector2 b, float halfWidth)
        {
            var ab = b - a;
            var t = Mathf.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
            return Soft(Vector2.Distance(p, a + ab * t) - halfWidth);
        }
        float Speaker() => MathF.Max(Box(new(-0.42f, -0.16f), new(-0.2f, 0.16f)),
            Triangle(new(-0.26f, 0f), new(0.06f, 0.36f), new(0.06f, -0.36f)));
        float Triangle(Vector2 a, Vector2 b, Vector2 c)
        {
            static float Side(Vector2 p, Vector2 a, Vector2 b)
            {
                var n = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X));
                return Vector2.Dot(p - a, n);
            }
            // The side normals point outwards for counter-clockwise corners; clockwise ones are turned round, so a
            // triangle covers its inside whichever way its corners are listed.
            if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < 0f) (b, c) = (c, b);
            var s = MathF.Max(Side(p, a, b), MathF.Max(Side(p, b, c), Side(p, c, a)));
            return Soft(s);
        }

        return glyph switch
        {
            Glyph.Play => Triangle(new(-0.22f, 0.36f), new(0.38f, 0f), new(-0.22f, -0.36f)),
            Glyph.Pause => MathF.Max(Box(new(-0.28f, -0.34f), new(-0.08f, 0.34f)), Box(new(0.08f, -0.34f), new(0.28f, 0.34f))),
            Glyph.SoundOn => MathF.Max(Speaker(), MathF.Max(Arc(p, 0.2f, 0.05f), Arc(p, 0.36f, 0.05f))),
            Glyph.SoundOff => MathF.Max(Speaker(),
                MathF.Max(Line(new(0.16f, 0.16f), new(0.42f, -0.16f), 0.05f), Line(new(0.16f, -0.16f), new(0.42f, 0.16f), 0.05f))),
            Glyph.Fullscreen => Corners(p, Line),
            Glyph.Close => MathF.Max(Line(new(-0.3f, -0.3f), new(0.3f, 0.3f), 0.06f), Line(new(-0.3f, 0.3f), new(0.3f, -0.3f), 0.06f)),
            _ => 0f,
        };

        static float Arc(Vector2 p, float radius, float halfWidth)
        {
            var q = p - new Vector2(0.02f, 0f);
            if (q.X <= 0f || MathF.Abs(MathF.Atan2(q.Y, q.X)) > 0.85f) return 0f;
            return Mathf.Clamp01(0.5f - (MathF.Abs(q.Length() - radius) - halfWidth) / edge);
        }
    }

    private static float Corners(Vector2 p, Func<Vector2, Vector2, float, float> line)
    {
        var best = 0f;
        foreach (var sx in new[] { -1f, 1f })
        foreach (var sy in new[] { -1f, 1f })
        {
            var corner = new Vector2(0.36f * sx, 0.36f * sy);
            best = MathF.Max(best, line(corner, corner - new Vector2(0.22f * sx, 0f), 0.05f));
            best = MathF.Max(best, line(corner, corner - new Vector2(0f, 0.22f * sy), 0.05f));
        }
        return best;
    }
}
