namespace Relief.Engine.Rendering;

/// <summary>A texture's copy on the graphics device, owned by the backend.</summary>
internal interface IDeviceTexture : IDisposable
{
    /// <summary>The pixels as the device holds them (bottom-up RGBA, as uploaded), or null when it cannot say.</summary>
    byte[]? ReadPixels();
}
