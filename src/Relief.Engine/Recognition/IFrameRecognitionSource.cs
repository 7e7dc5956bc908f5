namespace Relief.Engine.Recognition;

/// <summary>
/// A camera source that films real pictures: cloud recognition sends it to the content server now and then, and it
/// follows the pictures the service tracks in its own frames.
/// </summary>
public interface IFrameRecognitionSource
{
    /// <summary>
    /// The latest frame, reduced and encoded for a recognition request; null when none is ready (before the first
    /// frame, or while one is being encoded off the frame loop: asking again on a later frame gets it).
    /// </summary>
    byte[]? Snapshot();

    /// <summary>The pictures to follow from now on (those being tracked); the others are let go.</summary>
    void Follow(IReadOnlyList<TargetEntry> entries);
}
