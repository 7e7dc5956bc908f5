namespace Relief.Engine.Core;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

public enum DeviceOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    FaceUp,
    FaceDown,
}

public sealed class ScreenState
{
    public int Width { get; internal set; } = 1280;
    public int Height { get; internal set; } = 720;
    public float Dpi { get; internal set; } = 96f;

    /// <summary>Set by the window when the user resizes or turns it; the frame loop applies it at the next frame.</summary>
    internal void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>The screen in pixels. Orientation follows the window's shape: wider than high is landscape-left.</summary>
public static class Screen
{
    private static ScreenState S => EngineContext.Current.Screen;

    public static int width => S.Width;
    public static int height => S.Height;
    public static float dpi => S.Dpi;

    public static ScreenOrientation orientation =>
        S.Width > S.Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    public static DeviceOrientation deviceOrientation =>
        S.Width > S.Height ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;
}
