using System.Numerics;
using Raylib_cs;
using Relief.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Relief.Engine.Backend.Raylib;

/// <summary>
/// The device copies of textures fed YUV 4:2:0 pictures (video): the three planes are uploaded as one-channel
/// textures (1.5 bytes a pixel) and a shader converts them into an RGBA render texture, rows bottom-up like every
/// other device texture, which is what materials then sample. Conversions run at the start of a frame, outside any
/// drawing pass, for the textures drawn in the frame before: a video nobody shows costs the device nothing. A
/// texture first seen (or seen again) in the middle of a pass is given its CPU-converted pixels once.
/// </summary>
internal static class RaylibPlanarTextures
{
    private const string PassVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // Samples are fetched whole, each chroma sample serving its 2×2 pixels, as the CPU conversion does.
    private const string ConvertShader = """
        #version 330
        uniform sampler2D texture0;
        uniform sampler2D planeU;
        uniform sampler2D planeV;
        uniform vec2 size;
        uniform vec4 matrix;
        out vec4 finalColor;
        void main()
        {
            // Output row 0 is the picture's bottom row; plane rows run top-down.
            ivec2 at = ivec2(int(gl_FragCoord.x), int(size.y) - 1 - int(gl_FragCoord.y));
            float y = (texelFetch(texture0, at, 0).r - 16.0 / 255.0) * (255.0 / 219.0);
            float cb = (texelFetch(planeU, at / 2, 0).r - 128.0 / 255.0) * (255.0 / 224.0);
            float cr = (texelFetch(planeV, at / 2, 0).r - 128.0 / 255.0) * (255.0 / 224.0);
            vec3 rgb = vec3(y + matrix.x * cr, y + matrix.y * cb + matrix.z * cr, y + matrix.w * cb);
            finalColor = vec4(clamp(rgb, 0.0, 1.0), 1.0);
        }
        """;

    private static readonly List<DevicePicture> Live = [];
    private static Raylib_cs.Shader _shader;
    private static bool _shaderLoaded;
    private static int _locU, _locV, _locSize, _locMatrix;

    private sealed class DevicePicture(Rendering.Texture2D owner, RenderTexture2D target, int width, int height) : IDeviceTexture
    {
        public readonly Rendering.Texture2D Owner = owner;
        public RenderTexture2D Target = target;
        public readonly int Width = width;
        public readonly int Height = height;
        public Raylib_cs.Texture2D Y, U, V;
        public int Version;
        public bool Drawn;

        // A texture fed planar pictures keeps its CPU pixels: nothing is read back from here.
        public byte[]? ReadPixels() => null;

        public void Dispose()
        {
            if (Target.Id == 0) return;
            RL.UnloadRenderTexture(Target);
            Target.Id = 0;
            foreach (var plane in new[] { Y, U, V })
                if (plane.Id != 0) RL.UnloadTexture(plane);
            Live.Remove(this);
        }
    }

    /// <summary>The RGBA device texture of <paramref name="t"/>, which shows <paramref name="picture"/>.</summary>
    public static unsafe Raylib_cs.Texture2D Get(Rendering.Texture2D t, Yuv420Picture picture)
    {
        if (t.DeviceTexture is not DevicePicture dev || dev.Target.Id == 0 || dev.Width != t.width || dev.Height != t.height)
        {
            t.DeviceTexture?.Dispose();
            dev = new DevicePicture(t, RL.LoadRenderTexture(t.width, t.height), t.width, t.height);
            t.DeviceTexture = dev;
            Live.Add(dev);
        }
        if (dev.Version != t.contentVersion)
        {
            fixed (byte* p = t.RawPixels) RL.UpdateTexture(dev.Target.Texture, p);
            dev.Version = t.contentVersion;
            t.UploadDone();
        }
        dev.Drawn = true;
        var filter = t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;
        RL.SetTextureFilter(dev.Target.Texture, filter);
        RL.SetTextureWrap(dev.Target.Texture, t.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return dev.Target.Texture;
    }

    /// <summary>Converts the pictures set since the last frame of the textures drawn in it. Call before the frame's drawing begins.</summary>
    public static void ConvertChanged()
    {
        foreach (var dev in Live)
        {
            if (dev.Drawn && dev.Version != dev.Owner.contentVersion && dev.Owner.planarPicture is { } picture &&
                picture.Width == dev.Width && picture.Height == dev.Height)
                Convert(dev, picture);
            dev.Drawn = false;
        }
    }

    private static unsafe void Convert(DevicePicture dev, Yuv420Picture picture)
    {
        if (!EnsureShader()) return;
        fixed (byte* data = picture.Data)
        {
            UploadPlane(ref dev.Y, data, picture.Width, picture.Height);
            UploadPlane(ref dev.U, data + picture.UOffset, picture.ChromaWidth, picture.ChromaHeight);
            UploadPlane(ref dev.V, data + picture.VOffset, picture.ChromaWidth, picture.ChromaHeight);
        }
        var (crToR, cbToG, crToG, cbToB) = picture.Matrix.Coefficients;
        RL.BeginTextureMode(dev.Target);
        RL.BeginShaderMode(_shader);
        RL.SetShaderValueTexture(_shader, _locU, dev.U);
        RL.SetShaderValueTexture(_shader, _locV, dev.V);
        RL.SetShaderValue(_shader, _locSize, new Vector2(dev.Width, dev.Height), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_shader, _locMatrix, new Vector4(crToR, cbToG, crToG, cbToB), ShaderUniformDataType.Vec4);
        var whole = new Rectangle(0, 0, dev.Width, dev.Height);
        RL.DrawTexturePro(dev.Y, whole, whole, Vector2.Zero, 0f, Raylib_cs.Color.White);
        RL.EndShaderMode();
        RL.EndTextureMode();
        dev.Version = dev.Owner.contentVersion;
        dev.Owner.UploadDone();
    }

    private static unsafe void UploadPlane(ref Raylib_cs.Texture2D plane, byte* data, int width, int height)
    {
        if (plane.Id != 0)
        {
            RL.UpdateTexture(plane, data);
            return;
        }
        var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        plane = RL.LoadTextureFromImage(image);
        RL.SetTextureFilter(plane, TextureFilter.Point);
        RL.SetTextureWrap(plane, TextureWrap.Clamp);
    }

    private static bool EnsureShader()
    {
        if (_shaderLoaded) return _shader.Id != 0;
        _shaderLoaded = true;
        _shader = RL.LoadShaderFromMemory(PassVertex, ConvertShader);
        if (!RL.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            Console.Error.WriteLine("the YUV conversion shader did not compile; videos are converted on the CPU");
            _shader.Id = 0;
            return false;
        }
        _locU = RL.GetShaderLocation(_shader, "planeU");
        _locV = RL.GetShaderLocation(_shader, "planeV");
        _locSize = RL.GetShaderLocation(_shader, "size");
        _locMatrix = RL.GetShaderLocation(_shader, "matrix");
        return true;
    }

    public static void Unload()
    {
        foreach (var dev in Live.ToArray()) dev.Dispose();
        if (_shaderLoaded && _shader.Id != 0) RL.UnloadShader(_shader);
        _shaderLoaded = false;
        _shader = default;
    }
}
