namespace Relief.Engine.Core;

/// <summary>
/// Where a <see cref="FramePhase.Render"/> hook draws relative to the others: lower first, equal orders in the
/// order they were added. The cameras draw the 3D world at <see cref="Cameras"/>; the screen-space canvas draws
/// over every camera at <see cref="Canvas"/>.
/// </summary>
public static class RenderOrder
{
    public const int Cameras = 0;
    public const int Canvas = 1000;

    /// <summary>Plain diagnostic text: over the 3D view, under the UI (a fullscreen panel hides it).</summary>
    public const int Overlay = Canvas - 1;
}
