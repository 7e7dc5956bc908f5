using Relief.Engine.Core;
using System.Runtime.InteropServices;
using Relief.Engine.Rendering;

namespace Relief.Engine.Recognition.Simulated;

/// <summary>
/// Draws the desk as the phone sees it, on the CPU: each row of the frame is cast onto the desk plane and each
/// pixel takes the nearest texel of the picture it lands on, or the desk's checked surface, or the wall above the
/// horizon. Each picture's pixel array is taken when laid out (not copied), so drawing touches no texture objects.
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

    public void Render(Texture2D target, in PinholeView view)
    {
        var w = target.width;
        var h = target.height;
        var dst = MemoryMarshal.Cast<byte, uint>(target.GetRawTextureData());
        var o = view.position;
        var surfaces = _surfaces;
        var rightStep = view.right * view.tanHalfHorizontal;
        for (var j = 0; j < h; j++)
        {
            var vy = ((j + 0.5f) / h * 2f - 1f) * view.tanHalfVertical;
            var rowRay = view.forward + view.up * vy;
            var row = dst.Slice(j * w, w);
            for (var i = 0; i < w; i++)
            {
                var x = (i + 0.5f) / w * 2f - 1f;
                var dy = rowRay.Y + x * rightStep.Y;
                if (dy >= -1e-6f || o.Y <= 0f)
                {
                    row[i] = Wall;
                    continue;
                }
                var t = -o.Y / dy;
                var px = o.X + t * (rowRay.X + x * rightStep.X);
                var pz = o.Z + t * (rowRay.Z + x * rightStep.Z);
                row[i] = Shade(surfaces, px, pz);
            }
        }
        target.Apply();
    }

    private static uint Shade(Surface[] surfaces, float px, float pz)
    {
        foreach (var s in surfaces)
        {
            if (px < s.minX || px >= s.maxX || pz < s.minZ || pz >= s.maxZ) continue;
            var tx = (int)((px - s.minX) * s.scaleX);
            var ty = (int)((pz - s.minZ) * s.scaleZ);
            if (tx >= s.texWidth) tx = s.texWidth - 1;
            if (ty >= s.texHeight) ty = s.texHeight - 1;
            return System.Runtime.CompilerServices.Unsafe.ReadUnaligned<uint>(ref s.rgba[(ty * s.texWidth + tx) * 4]);
        }
        var cell = (int)MathF.Floor(px * 2f) + (int)MathF.Floor(pz * 2f);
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
