using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Game;

/// <summary>The scratch cards' brush: one dab is a filled disc written straight into the texture's pixels.</summary>
public static class Brush
{
    /// <summary>
    /// Paints the pixels (k, m) with (i − k)² + (j − m)² ≤ taille², for k in [i − taille, i + taille) and m in
    /// [j − taille, j + taille) clipped to the texture, so the disc's rightmost column and top row stay unpainted.
    /// Marks only that square changed and adds the change of Σ (255 − alpha) to <paramref name="transparency"/>.
    /// </summary>
    public static void Dab(Texture2D tex, int i, int j, Color32 teinte, int taille, ref long transparency)
    {
        int w = tex.width, h = tex.height;
        int k0 = Math.Max(0, i - taille), k1 = Math.Min(w, i + taille);
        int m0 = Math.Max(0, j - taille), m1 = Math.Min(h, j + taille);
        if (k0 >= k1 || m0 >= m1 || taille < 0) return;
        var pixels = tex.PixelsForWriting(new RectInt(k0, m0, k1 - k0, m1 - m0));
        long r2 = (long)taille * taille;
        long change = 0;
        for (var m = m0; m < m1; m++)
        {
            long dy = j - m;
            var room = r2 - dy * dy;
            if (room < 0) continue;
            var half = (long)Math.Sqrt(room);
            while (half * half > room) half--;
            while ((half + 1) * (half + 1) <= room) half++;
            var from = (int)Math.Max(k0, i - half);
            var to = (int)Math.Min(k1 - 1, i + half);
            if (from > to) continue;
            var row = pixels.Slice(m * w + from, to - from + 1);
            for (var k = 0; k < row.Length; k++) change += row[k].a;
            change -= (long)teinte.a * row.Length;
            row.Fill(teinte);
        }
        transparency += change;
    }
}
