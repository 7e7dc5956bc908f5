using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Scenes;

/// <summary>
/// The shell's small white icons, drawn by code from rounded strokes (tint them with the image colour): the menu
/// icon in the frames of its turn into a cross, an envelope and a telephone.
/// </summary>
public static class ShellIcons
{
    private const int Size = 64;

    private readonly record struct Stroke(Vector2 a, Vector2 b, float radius, float alpha = 1f);

    /// <summary>
    /// The menu icon at <paramref name="t"/> of the way from three bars (0) to a cross (1): the outer bars meet and
    /// turn by a quarter turn between them while the middle one fades.
    /// </summary>
    public static Texture2D Burger(float t, string name)
    {
        t = Mathf.Clamp01(t);
        const float half = 20f, radius = 3.2f;
        Stroke Bar(float y, float degrees, float alpha)
        {
            var r = degrees * Mathf.Deg2Rad;
            var d = new Vector2(MathF.Cos(r), MathF.Sin(r)) * half;
            var c = new Vector2(32f, y);
            return new Stroke(c - d, c + d, radius, alpha);
        }

        return Draw(name,
            Bar(18f + 14f * t, 45f * t, 1f),
            Bar(32f, 0f, 1f - t),
            Bar(46f - 14f * t, -45f * t, 1f));
    }

    /// <summary>The frames of the menu icon's turn, from bars to cross.</summary>
    public static Texture2D[] BurgerFrames(int count = 6) =>
        [.. Enumerable.Range(0, count).Select(i => Burger(i / (count - 1f), $"burger{i}"))];

    public static Texture2D Envelope() => Draw("envelope",
        new Stroke(new(10, 16), new(54, 16), 3f), new Stroke(new(54, 16), new(54, 48), 3f),
        new Stroke(new(54, 48), new(10, 48), 3f), new Stroke(new(10, 48), new(10, 16), 3f),
        new Stroke(new(10, 46), new(32, 30), 3f), new Stroke(new(32, 30), new(54, 46), 3f));

    public static Texture2D Phone() => Draw("phone",
        new Stroke(new(22, 8), new(42, 8), 3f), new Stroke(new(42, 8), new(42, 56), 3f),
        new Stroke(new(42, 56), new(22, 56), 3f), new Stroke(new(22, 56), new(22, 8), 3f),
        new Stroke(new(30, 14), new(34, 14), 2.5f), new Stroke(new(28, 50), new(36, 50), 2f));

    /// <summary>White strokes with soft edges on a clear square; y grows upwards, as the texture rows go.</summary>
    private static Texture2D Draw(string name, params Stroke[] strokes)
    {
        var px = new Color32[Size * Size];
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var a = 0f;
            foreach (var s in strokes)
                a = MathF.Max(a, s.alpha * Mathf.Clamp01(s.radius + 0.5f - Distance(p, s.a, s.b)));
            px[y * Size + x] = new Color32(255, 255, 255, (byte)(a * 255));
        }
        var texture = new Texture2D(Size, Size) { name = name };
        texture.SetPixels32(px);
        texture.Apply();
        return texture;
    }

    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Mathf.Clamp01(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f));
        return Vector2.Distance(p, a + ab * t);
    }
}
