using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

/// <summary>Pictures of the window.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Saves this frame as a PNG once everything (cameras, canvas, overlay) is drawn. Headless there is no picture:
    /// the failure is logged.
    /// </summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var ctx = EngineContext.Current;
        ctx.FrameCapture += g =>
        {
            try
            {
                if (!g.SaveScreenshot(path)) ctx.Log.Write($"screenshot not saved: {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ctx.Log.Write($"screenshot not saved: {path}: {e.Message}");
            }
        };
    }

    /// <summary>
    /// The frame drawn so far as a new texture, or null without a graphics device. Call it from an end-of-frame
    /// wait to get the whole picture of the cameras.
    /// </summary>
    public static Texture2D? CaptureScreenshotAsTexture()
    {
        var g = EngineContext.Current.Graphics;
        if (!g.ReadScreenPixels(out var w, out var h, out var rgba)) return null;
        var t = Texture2D.FromRgba(w, h, rgba);
        t.name = "Screenshot";
        return t;
    }
}
