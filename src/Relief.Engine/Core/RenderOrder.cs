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
}
