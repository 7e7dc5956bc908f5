using Raylib_cs;
using Relief.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Relief.Engine.Backend.Raylib;

/// <summary>
/// The device copies of <see cref="Texture2D"/>s: uploaded on first use, updated in place when the texture's
/// content version changes, freed when the texture is destroyed. Every Raylib drawing path gets textures here.
/// </summary>
internal static class RaylibTextures
{
    private sealed class DeviceTexture(Raylib_cs.Texture2D texture, int version, int width, int height) : IDeviceTexture
    {
        public Raylib_cs.Texture2D Texture = texture;
        public int Version = version;
        public int Width = width;
        public int Height = height;

        public unsafe byte[]? ReadPixels()
        {
            if (Texture.Id == 0) return null;
            var image = RL.LoadImageFromTexture(Texture);
            try
            {
                if (image.Data == null || image.Width != Width || image.Height != Height ||
                    image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
                return new ReadOnlySpan<byte>(image.Data, Width * Height * 4).ToArray();
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }

        public void Dispose()
        {
            if (Texture.Id == 0) return;
            RL.UnloadTexture(Texture);
            Texture.Id = 0;
        }
    }

    /// <summary>The device texture for <paramref name="t"/>, its rows bottom-up as stored (flip V when drawing).</summary>
    public static unsafe Raylib_cs.Texture2D Get(Rendering.Texture2D t)
    {
        if (t.planarPicture is { } picture) return RaylibPlanarTextures.Get(t, picture);
        if (t.DeviceTexture is { } other and not DeviceTexture)
        {
            other.Dispose();
            t.DeviceTexture = null;
        }
        var dev = t.DeviceTexture as DeviceTexture;
        if (dev is not null && dev.Version == t.contentVersion && dev.Texture.Id != 0) return dev.Texture;
        if (dev is not null && dev.Texture.Id != 0 && dev.Width == t.width && dev.Height == t.height)
        {
            // Pixels are touched only when something is pending: they may live on the device alone.
            var rect = t.pendingUploadRect.ClampTo(t.width, t.height);
            if (rect.width == t.width && rect.height == t.height)
                fixed (byte* p = t.RawPixels) RL.UpdateTexture(dev.Texture, p);
            else if (!rect.IsEmpty)
                UploadRect(dev.Texture, t.RawPixels, t.width, rect);
            dev.Version = t.contentVersion;
        }
        else
        {
            dev?.Dispose();
            fixed (byte* p = t.RawPixels)
            {
                var image = new Image
                {
                    Data = p, Width = t.width, Height = t.height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                var tex = RL.LoadTextureFromImage(image);
                dev = new DeviceTexture(tex, t.contentVersion, t.width, t.height);
                t.DeviceTexture = dev;
            }
        }
        t.UploadDone();
        var filter = t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;
        RL.SetTextureFilter(dev.Texture, filter);
        RL.SetTextureWrap(dev.Texture, t.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return dev.Texture;
    }

    private const int GlUnpackRowLength = 0x0CF2;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    private static extern void GlPixelStorei(int name, int value);

    /// <summary>
    /// Uploads one rectangle straight from the texture's own rows: the row length tells GL how far apart they
    /// are, so nothing is copied or allocated (a scratch card uploads one brush dab per frame).
    /// </summary>
    private static unsafe void UploadRect(Raylib_cs.Texture2D texture, ReadOnlySpan<byte> pixels, int width, Core.RectInt r)
    {
        var first = pixels[((r.y * width + r.x) * 4)..];
        Rlgl.DrawRenderBatchActive();
        GlPixelStorei(GlUnpackRowLength, width);
        try
        {
            fixed (byte* p = first)
                RL.UpdateTextureRec(texture, new Rectangle(r.x, r.y, r.width, r.height), p);
        }
        finally
        {
            GlPixelStorei(GlUnpackRowLength, 0);
        }
    }
}
