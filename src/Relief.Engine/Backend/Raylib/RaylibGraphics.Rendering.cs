using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Relief.Engine.Rendering;
using Color = Relief.Engine.Core.Color;
using RL = Raylib_cs.Raylib;

namespace Relief.Engine.Backend.Raylib;

/// <summary>
/// The 3D part of the device. The engine's views are left-handed (looking along +z); OpenGL's are right-handed
/// (looking along −z): the view matrix gets a z flip here and nowhere else. Matrices go to raylib transposed,
/// since raylib's are column-vector ones.
/// </summary>
internal sealed partial class RaylibGraphics
{
    private const uint GlDepthBufferBit = 0x100;
    /// <summary>
    /// Stands to the right of the view matrix, so with row vectors it acts last: a point 5 units
    /// ahead goes from z = 5 to z = −5.
    /// </summary>
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);
    /// <summary>
    /// Keyed by program name, not shader name: shaders naming the same program share one slot, and
    /// a fallback puts one slot under several names.
    /// </summary>
    private readonly Dictionary<string, ProgramSlot> _programs = new();
    private Raylib_cs.Material _material;
    private bool _materialLoaded;
    private bool _inCamera;

    private sealed class ProgramSlot(Raylib_cs.Shader shader)
    {
        public readonly Raylib_cs.Shader Shader = shader;
        public readonly Dictionary<string, int> Locations = new();

        /// <summary>
        /// A uniform the program lacks is cached as −1 too, so each name is looked up only once per
        /// program.
        /// </summary>
        public int Location(string name)
        {
            if (!Locations.TryGetValue(name, out var loc)) Locations[name] = loc = RL.GetShaderLocation(Shader, name);
            return loc;
        }
    }

    /// <summary>
    /// Called directly because raylib's ClearBackground clears colour along with depth, and a
    /// depth-only clear must keep the picture.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    private const uint GlClockwise = 0x0900;
    private const uint GlCounterClockwise = 0x0901;

    [DllImport("libGL.so.1", EntryPoint = "glFrontFace")]
    private static extern void GlFrontFace(uint mode);

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern unsafe void GlGetIntegerv(uint name, int* value);

    /// <summary>Samples a pixel of the window's framebuffer: 1 when the device gave no multisampling.</summary>
    internal unsafe int WindowSamples()
    {
        var samples = 0;
        GlGetIntegerv(0x80A9, &samples);
        return Math.Max(1, samples);
    }

    /// <summary>Compiles every built-in shader's program; one that fails falls back to raylib's default shader.</summary>
    private void LoadShaders()
    {
        _material = RL.LoadMaterialDefault();
        _materialLoaded = true;
        foreach (var program in BuiltinShaders.Programs)
        {
            var shader = RL.LoadShaderFromMemory(RaylibShaderSources.Vertex, RaylibShaderSources.Fragment(program));
            // When compiling fails raylib can hand back its default shader, which passes the
            // validity test, so the id is compared as well.
            if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            {
                Console.Error.WriteLine($"shader program '{program}' did not compile");
                continue;
            }
            _programs[program] = new ProgramSlot(shader);
        }
    }

    /// <summary>The compiled program of a shader; a scene's own shader compiles on first use, or falls back to "unlit".</summary>
    private ProgramSlot? ProgramOf(Rendering.Shader shader)
    {
        if (_programs.TryGetValue(shader.Program, out var slot)) return slot;
        // With neither a compiled program nor source of its own the shader yields null, and
        // DrawMesh skips the mesh.
        if (shader.FragmentSource is not { } source) return null;
        var compiled = RL.LoadShaderFromMemory(RaylibShaderSources.Vertex, RaylibShaderSources.Common + source);
        if (!RL.IsShaderValid(compiled) || compiled.Id == Rlgl.GetShaderIdDefault())
        {
            Console.Error.WriteLine($"shader '{shader.name}' did not compile; drawn unlit");
            _programs.TryGetValue("unlit", out slot);
        }
        else slot = new ProgramSlot(compiled);
        // Storing the fallback under this name too keeps a source that failed from being compiled
        // again on every draw.
        if (slot is not null) _programs[shader.Program] = slot;
        return slot;
    }

    private unsafe void UnloadShaders()
    {
        // Distinct, because a fallback slot sits under more than one name and its shader must be
        // unloaded once.
        foreach (var p in _programs.Values.Distinct()) RL.UnloadShader(p.Shader);
        _programs.Clear();
        // The material's shader is raylib's default one or one unloaded above: free only its map array.
        if (_materialLoaded) RL.MemFree(_material.Maps);
        _materialLoaded = false;
    }

    public unsafe void BeginCamera(in CameraView view)
    {
        Rlgl.DrawRenderBatchActive();
        switch (view.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                RL.ClearBackground(ToRl(view.backgroundColor with { a = 1f }));
                break;
            case CameraClearFlags.Depth:
                GlClear(GlDepthBufferBit);
                break;
        }
        if (view.backgroundTexture is { } bg) DrawBackground(bg, view.backgroundTint, view.backgroundUv, view.mirrored);

        var projection = Perspective(view.fieldOfView, view.aspect, view.nearClip, view.farClip);
        // A mirrored view turns every triangle's winding round on the screen: OpenGL's front-face winding turns with
        // it, so that culling and the shaders' face tests keep meaning the same faces.
        if (view.mirrored) projection.M11 = -projection.M11;
        GlFrontFace(view.mirrored ? GlClockwise : GlCounterClockwise);
        var glView = view.worldToCamera * FlipZ;
        // rlgl takes column-major column-vector matrices: the same floats as our row-vector ones.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&glView);
        Rlgl.EnableDepthTest();
        GlClear(GlDepthBufferBit);
        _inCamera = true;
    }

    public void EndCamera()
    {
        if (!_inCamera) return;
        _inCamera = false;
        Rlgl.DrawRenderBatchActive();
        GlFrontFace(GlCounterClockwise);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    public unsafe void DrawMesh(in MeshDraw draw)
    {
        if (!_inCamera || RaylibMeshes.Get(draw.mesh, draw.submesh) is not { } mesh) return;
        var m = draw.material;
        if (ProgramOf(m.shader) is not { } program) return;
        var texture = draw.mainTexture ?? m.mainTexture;
        var noise = m.GetTexture("_Noise");

        Rlgl.DrawRenderBatchActive();
        SetUniforms(program, m, draw.tint);
        _material.Shader = program.Shader;
        _material.Maps[0].Texture = texture is not null ? RaylibTextures.Get(texture) : DefaultTexture;
        _material.Maps[0].Color = Raylib_cs.Color.White;
        _material.Maps[1].Texture = noise is not null ? RaylibTextures.Get(noise) : DefaultTexture;
        ApplyCull(m.cullMode);
        if (m.isTransparent) Rlgl.DisableDepthMask();
        else Rlgl.EnableDepthMask();
        if (!m.shader.depthTest) Rlgl.DisableDepthTest();
        RL.DrawMesh(mesh, _material, Matrix4x4.Transpose(draw.localToWorld));
        if (!m.shader.depthTest) Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    public void DrawText3D(in TextDraw draw)
    {
        if (!_inCamera) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // Raylib lays text out with y down: mirror it into the label's y-up space.
        var toWorld = Matrix4x4.CreateScale(1f, -1f, 1f) * draw.textToWorld;
        Rlgl.PushMatrix();
        unsafe
        {
            Rlgl.MultMatrixf((float*)&toWorld);
        }
        // The y is negated to cancel the mirroring: a top of 2 is drawn at −2 and lands at 2, with
        // the text running down from there.
        var position = new Vector2(draw.x, -draw.top);
        if (_fontLoaded) RL.DrawTextEx(_font, draw.text, position, draw.fontSize, 0f, ToRl(draw.color));
        else RL.DrawText(draw.text, (int)position.X, (int)position.Y, (int)draw.fontSize, ToRl(draw.color));
        Rlgl.PopMatrix();
        // Sends the glyphs out while culling and depth writes are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public unsafe bool ReadScreenPixels(out int width, out int height, out byte[] rgba)
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            width = image.Width;
            height = image.Height;
            rgba = [];
            if (image.Data == null || width <= 0 || height <= 0) return false;
            // Converted before the span is taken, as the conversion can replace the pixel buffer.
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var topDown = new ReadOnlySpan<byte>(image.Data, width * height * 4);
            rgba = new byte[topDown.Length];
            var row = width * 4;
            // Reverses the row order to bottom-up: of 3 rows, the top row 0 is copied to row 2 and
            // row 1 stays put.
            for (var y = 0; y < height; y++)
                topDown.Slice(y * row, row).CopyTo(rgba.AsSpan((height - 1 - y) * row, row));
            return true;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// Raylib's built-in white pixel: sampling it leaves the material's colours unchanged.
    /// </summary>
    private static Raylib_cs.Texture2D DefaultTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private static void ApplyCull(CullMode cull)
    {
        if (cull == CullMode.Off)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        Rlgl.EnableBackfaceCulling();
        // Front faces run clockwise on screen, OpenGL's back faces: its face names are swapped here.
        Rlgl.SetCullFace(cull == CullMode.Front ? 1 : 0);
    }

    private static unsafe void SetUniforms(ProgramSlot program, Rendering.Material m, Color tint)
    {
        // By index: the list is an interface here, and its enumerator would be boxed on every draw.
        var properties = m.shader.Properties;
        for (var i = 0; i < properties.Count; i++)
        {
            var p = properties[i];
            if (p.type == ShaderPropertyType.Texture) continue;
            var loc = program.Location(p.name);
            // The program does not use this property.
            if (loc < 0) continue;
            var v = m.GetVector(p.name);
            // Only this property takes the draw's tint, channel by channel: red 0.8 with tint 0.5
            // becomes 0.4.
            if (p.name == "_Color") v *= new Vector4(tint.r, tint.g, tint.b, tint.a);
            if (p.type == ShaderPropertyType.Float) RL.SetShaderValue(program.Shader, loc, v.X, ShaderUniformDataType.Float);
            else RL.SetShaderValue(program.Shader, loc, v, ShaderUniformDataType.Vec4);
        }
        var lit = program.Location("_Lit");
        if (lit >= 0) RL.SetShaderValue(program.Shader, lit, m.shader.Lit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The view filled with the picture, behind everything; rows are stored bottom-up, so V is flipped, and a mirrored
    /// view flips U (a negative source width).
    /// </summary>
    private static void DrawBackground(Rendering.Texture2D texture, Color tint, Core.Rect uv, bool mirrored)
    {
        var tex = RaylibTextures.Get(texture);
        var w = texture.width;
        var h = texture.height;
        var source = new Rectangle(uv.x * w, uv.y * h, (mirrored ? -1 : 1) * uv.width * w, -uv.height * h);
        var dest = new Rectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight());
        Rlgl.DisableDepthTest();
        RL.DrawTexturePro(tex, source, dest, Vector2.Zero, 0f, ToRl(tint));
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>OpenGL's right-handed perspective (row vectors): camera looks along −z, depth −1..1.</summary>
    private static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        // Dividing by 360 halves the angle while converting to radians: 90 degrees gives tan 45° =
        // 1, so f = 1. With near 1 and far 3 the depth terms are −2 and −3: z = −1 maps to −1 / 1
        // = −1, and z = −3 to 3 / 3 = 1.
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }
}
