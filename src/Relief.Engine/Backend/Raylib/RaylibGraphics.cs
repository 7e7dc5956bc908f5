/*
 * Runs the Raylib backend's lifecycle and frame, and draws plain text and saves screenshots.
 * LoadDefaults comes before drawing, each BeginFrame is closed by EndFrame, and Unload releases
 * shaders, video textures and fonts. Text drawing and measuring share one font and fall back
 * together to Raylib's built-in one.
 */
using Raylib_cs;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Color = Relief.Engine.Core.Color;
using RL = Raylib_cs.Raylib;

namespace Relief.Engine.Backend.Raylib;

internal sealed partial class RaylibGraphics : IGraphicsBackend
{
    /// <summary>
    /// Meaningful only while _fontLoaded is true.
    /// </summary>
    private Font _font;
    private bool _fontLoaded;

    public bool HasDevice => true;

    internal void LoadDefaults()
    {
        LoadShaders();
        var dejaVu = FontLibrary.PathOf(FontStyle.Normal);
        // The shaders are already loaded here, so a missing font file costs only the font.
        if (!File.Exists(dejaVu)) return;
        // Labels in the world draw the same characters as the UI: a glyph left out would print as "?".
        var chars = FontLibrary.Codepoints.ToArray();
        _font = RL.LoadFontEx(dejaVu, 64, chars, chars.Length);
        RL.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _fontLoaded = _font.Texture.Id != 0;
    }

    internal void Unload()
    {
        UnloadShaders();
        RaylibPlanarTextures.Unload();
        UnloadUi();
        if (_fontLoaded) RL.UnloadFont(_font);
        _fontLoaded = false;
    }

    public void BeginFrame(Color clear)
    {
        // Conversion renders into textures of its own, so it must finish before the frame's
        // drawing begins.
        RaylibPlanarTextures.ConvertChanged();
        RL.BeginDrawing();
        RL.ClearBackground(ToRl(clear));
    }

    public void EndFrame() => RL.EndDrawing();

    public void DrawText(string text, float x, float y, float size, Color color)
    {
        // y counts up from the bottom edge and marks the top of the text: at height 720, y 700
        // draws from row 20.
        var top = RL.GetScreenHeight() - y;
        if (_fontLoaded) RL.DrawTextEx(_font, text, new System.Numerics.Vector2(x, top), size, 0f, ToRl(color));
        else RL.DrawText(text, (int)x, (int)top, (int)size, ToRl(color));
    }

    /// <summary>
    /// Takes the same branch and zero spacing as DrawText, so the width matches what is drawn.
    /// </summary>
    public float MeasureText(string text, float size) =>
        _fontLoaded ? RL.MeasureTextEx(_font, text, size, 0f).X : RL.MeasureText(text, (int)size);

    public unsafe bool SaveScreenshot(string path)
    {
        // Drawing is batched: flush it, or the capture holds only the clear colour.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return false;
            // Forces four bytes a pixel, the size the copy below assumes and the layout the PNG
            // writer is told: 1920 × 1080 gives 8,294,400 bytes.
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            using var fs = File.Create(path);
            new StbImageWriteSharp.ImageWriter().WritePng(bytes, image.Width, image.Height,
                StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs);
            return true;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    internal static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
