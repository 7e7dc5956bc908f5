using Relief.Engine.Rendering;

namespace Relief.Engine.Recognition;

/// <summary>
/// Where the recognition service's pictures come from: the simulated desk, or (later) a webcam with an image
/// matcher. Each frame the service advances the source, then reads what it sees.
/// </summary>
public interface ICameraSource
{
    /// <summary>The camera picture of this frame, for the AR camera's background.</summary>
    Texture2D frame { get; }

    float verticalFieldOfView { get; }

    /// <summary>Width over height of <see cref="frame"/> and of the view it covers.</summary>
    float aspect { get; }

    /// <summary>Lays out (or learns) the pictures to look for.</summary>
    void SetTargets(TargetDatabase database);

    /// <summary>Moves on by one frame of <paramref name="seconds"/>.</summary>
    void Advance(float seconds);

    /// <summary>The pictures at least partly in view this frame.</summary>
    IReadOnlyList<MarkerSighting> sightings { get; }
}
