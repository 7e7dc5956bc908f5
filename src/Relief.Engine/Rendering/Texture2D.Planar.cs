namespace Relief.Engine.Rendering;

/// <summary>
/// Video pictures: a texture can show planar YUV 4:2:0 pictures in place of RGBA. A graphics device converts each
/// one to RGBA on the GPU into the texture's own device copy, so every material and shader samples it as any other
/// texture (RGBA, rows bottom-up); the CPU pixels are converted only when something reads them. Pixels written
/// and applied make it an ordinary RGBA texture again.
/// </summary>
public sealed partial class Texture2D
{
    private Yuv420Picture? _planar;
    private bool _cpuPixelsBehind;

    /// <summary>The YUV picture shown while the texture is fed such pictures; null for an RGBA texture.</summary>
    internal Yuv420Picture? planarPicture => _planar;

    /// <summary>Shows <paramref name="picture"/>, which the caller leaves unchanged until it sets the next one.</summary>
    internal void SetPlanarPicture(Yuv420Picture picture)
    {
        if (picture.Width != width || picture.Height != height)
            throw new ArgumentException($"a {picture.Width}x{picture.Height} picture does not fit a {width}x{height} texture");
        _planar = picture;
        _cpuPixelsBehind = true;
        _changed = default;
        _pendingUpload = Whole;
        contentVersion++;
    }

    /// <summary>Brings the CPU pixels up to the picture shown, before anything reads or writes them.</summary>
    private void CatchUpPixels()
    {
        if (!_cpuPixelsBehind) return;
        _cpuPixelsBehind = false;
        _planar!.ConvertToRgba(_pixels!);
    }

    private void ForgetPlanar()
    {
        _planar = null;
        _cpuPixelsBehind = false;
    }
}
