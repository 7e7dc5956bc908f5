namespace Relief.Engine.Hosting;

/// <summary>
/// The size a window opens at on a given screen: as asked when it fits, else scaled down, keeping its shape, to a
/// share of the screen that leaves room for the desktop's bars and the window's frame.
/// </summary>
public static class WindowFit
{
    /// <summary>The share of the screen's width and height a window that did not fit may take.</summary>
    public const float ScreenShare = 0.9f;

    public static (int width, int height) Fit(int width, int height, int screenWidth, int screenHeight)
    {
        // A screen the platform could not measure leaves the size alone.
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight))
            return (width, height);
        var scale = MathF.Min(screenWidth * ScreenShare / width, screenHeight * ScreenShare / height);
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    /// <summary>
    /// Where a window of the given size at (<paramref name="x"/>, <paramref name="y"/>) goes so that it lies on the
    /// screen: moved in as little as it must (a window turned to portrait where it stood would hang off the bottom).
    /// </summary>
    public static (int x, int y) KeepOnScreen(int x, int y, int width, int height, int screenX, int screenY, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return (x, y);
        return (Math.Max(screenX, Math.Min(x, screenX + screenWidth - width)), Math.Max(screenY, Math.Min(y, screenY + screenHeight - height)));
    }
}
