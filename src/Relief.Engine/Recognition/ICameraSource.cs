using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Engine.Recognition;

/// <summary>
/// Where the recognition service's pictures come from: the simulated desk, or a webcam or video file whose frames
/// are matched by the content server and followed by a tracker. Each frame the service advances the source, then
/// reads what it sees.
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

    /// <summary>Sets how the camera focuses. A source without a lens to drive only says so in the log.</summary>
    void SetFocusMode(CameraFocusMode mode) => Debug.Log($"camera focus {mode}: this camera has no focus to set");
}
