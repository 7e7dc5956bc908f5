using Relief.Engine.Core;
using System.Runtime.InteropServices;
using Relief.Engine.Rendering;

namespace Relief.Engine.Recognition.Simulated;

/// <summary>
/// Draws the desk as the phone sees it, on the CPU: each row of the frame is cast onto the desk plane and each
/// pixel takes the nearest texel of the picture it lands on, or the desk's checked surface, or the wall above the
/// horizon; pixels on an edge between those average four samples. Each picture's pixel array is taken when laid out
/// (not copied), so drawing touches no texture objects.
/// </summary>
public sealed class DeskRenderer
{
    private static readonly uint DeskLight = Pack(new Color32(150, 113, 80, 255));
    private static readonly uint DeskDark = Pack(new Color32(138, 103, 72, 255));
    private static readonly uint Wall = Pack(new Color32(62, 70, 82, 255));

    private Surface[] _surfaces = [];

    public void SetPictures(IReadOnlyList<DeskPicture> pictures)
    {
        var surfaces = new Surface[pictures.Count];
        for (var i = 0; i < surfaces.Length; i++)
        {
            var p = pictures[i];
            var tex = p.entry.picture;
            surfaces[i] = new Surface(p.minX, p.minZ, p.maxX, p.maxZ, tex.width, tex.height, tex.PixelArray);
        }
        _surfaces = surfaces;
    }

    /// <summary>
    /// Whether pixels on an edge (of a picture, a desk square or the horizon) are drawn from four samples instead
    /// of one, so that edges are smooth rather than stair-stepped once the frame is stretched over the window.
    /// </summary>
    public bool smoothEdges = true;

    private byte[] _ids = [];

    public void Render(Texture2D target, in PinholeView view)
    {
        var w = target.width;
        var h = target.height;
        var dst = MemoryMarshal.Cast<byte, uint>(target.GetRawTextureData());
        if (_ids.Length < w * h) _ids = new byte[w * h];
        var ids = _ids.AsSpan(0, w * h);
        var o = view.position;
        var surfaces = _surfaces;
        var rightStep = view.right * view.tanHalfHorizontal;
        for (var j = 0; j < h; j++)
        {
            var vy = ((j + 0.5f) / h * 2f - 1f) * view.tanHalfVertical;
            var rowRay = view.forward + view.up * vy;
            var row = dst.Slice(j * w, w);
            var rowIds = ids.Slice(j * w, w);
            for (var i = 0; i < w; i++)
            {
                var x = (i + 0.5f) / w * 2f - 1f;
                var dy = rowRay.Y + x * rightStep.Y;
                if (dy >= -1e-6f || o.Y <= 0f)
                {
                    row[i] = Wall;
                    rowIds[i] = 0;
                    continue;
                }
                var t = -o.Y / dy;
                row[i] = Shade(surfaces, o.X + t * (rowRay.X + x * rightStep.X), o.Z + t * (rowRay.Z + x * rightStep.Z),
                    out rowIds[i]);
            }
        }
        if (smoothEdges) SmoothEdges(dst, ids, w, h, view);
        target.Apply();
    }

    // A rotated grid of four samples: no two share a row or a column, so near-horizontal and near-vertical edges
    // both get four levels of coverage.
    private static readonly (float x, float y)[] EdgeSamples = [(-0.375f, -0.125f), (0.125f, -0.375f), (0.375f, 0.125f),
        (-0.125f, 0.375f)];

    private void SmoothEdges(Span<uint> dst, ReadOnlySpan<byte> ids, int w, int h, in PinholeView view)
    {
        for (var j = 0; j < h; j++)
        for (var i = 0; i < w; i++)
        {
            var k = j * w + i;
            var id = ids[k];
            var edge = (i > 0 && ids[k - 1] != id) || (i + 1 < w && ids[k + 1] != id) ||
                       (j > 0 && ids[k - w] != id) || (j + 1 < h && ids[k + w] != id);
            if (!edge) continue;
            uint r = 0, g = 0, b = 0, a = 0;
            foreach (var (sx, sy) in EdgeSamples)
            {
                var c = Sample(view, (i + 0.5f + sx) / w, (j + 0.5f + sy) / h, out _);
                r += c & 0xFF; g += (c >> 8) & 0xFF; b += (c >> 16) & 0xFF; a += c >> 24;
            }
            dst[k] = (r + 2) / 4 | ((g + 2) / 4) << 8 | ((b + 2) / 4) << 16 | ((a + 2) / 4) << 24;
        }
    }

    /// <summary>The colour seen through the frame at (u, v) in 0..1, and what it lies on: a picture (its index + 3),
    /// a light or dark desk square (1, 2) or the wall (0).</summary>
    private uint Sample(in PinholeView view, float u, float v, out byte id)
    {
        var x = u * 2f - 1f;
        var y = (v * 2f - 1f) * view.tanHalfVertical;
        var ray = view.forward + view.up * y + view.right * (x * view.tanHalfHorizontal);
        var o = view.position;
        if (ray.Y >= -1e-6f || o.Y <= 0f)
        {
            id = 0;
            return Wall;
        }
        var t = -o.Y / ray.Y;
        return Shade(_surfaces, o.X + t * ray.X, o.Z + t * ray.Z, out id);
    }

    private static uint Shade(Surface[] surfaces, float px, float pz, out byte id)
    {
        for (var n = 0; n < surfaces.Length; n++)
        {
            var s = surfaces[n];
            if (px < s.minX || px >= s.maxX || pz < s.minZ || pz >= s.maxZ) continue;
            var tx = (int)((px - s.minX) * s.scaleX);
            var ty = (int)((pz - s.minZ) * s.scaleZ);
            if (tx >= s.texWidth) tx = s.texWidth - 1;
            if (ty >= s.texHeight) ty = s.texHeight - 1;
            id = (byte)Math.Min(255, n + 3);
            return System.Runtime.CompilerServices.Unsafe.ReadUnaligned<uint>(ref s.rgba[(ty * s.texWidth + tx) * 4]);
        }
        var cell = (int)MathF.Floor(px * 2f) + (int)MathF.Floor(pz * 2f);
        id = (byte)((cell & 1) == 0 ? 1 : 2);
        return (cell & 1) == 0 ? DeskLight : DeskDark;
    }

    // Same memory layout as the texture's RGBA bytes, whatever the byte order.
    private static uint Pack(Color32 c) => System.Runtime.CompilerServices.Unsafe.As<Color32, uint>(ref c);

    private sealed class Surface(float minX, float minZ, float maxX, float maxZ, int texWidth, int texHeight, byte[] rgba)
    {
        public readonly float minX = minX, minZ = minZ, maxX = maxX, maxZ = maxZ;
        public readonly int texWidth = texWidth, texHeight = texHeight;
        public readonly float scaleX = texWidth / (maxX - minX), scaleZ = texHeight / (maxZ - minZ);
        public readonly byte[] rgba = rgba;
    }
}
