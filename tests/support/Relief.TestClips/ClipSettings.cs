using System.Numerics;
using OpenCvSharp;

namespace Relief.TestClips;

/// <summary>What a generated clip shows and how it is spoilt.</summary>
public sealed record ClipSettings(Mat page, Vector2 pageSize)
{
    public ClipMotion motion { get; init; } = ClipMotion.Moving;
    public int frameCount { get; init; } = 60;
    public int width { get; init; } = 640;
    public int height { get; init; } = 480;
    public int fps { get; init; } = 30;

    /// <summary>Field of view across the frame's longer side, in degrees.</summary>
    public float fieldOfView { get; init; } = 60f;

    public int seed { get; init; } = 1;

    /// <summary>Standard deviation of the sensor noise, in grey levels.</summary>
    public double noise { get; init; } = 4.0;

    /// <summary>Gaussian blur of the lens (0: none).</summary>
    public double blurSigma { get; init; } = 0.7;

    /// <summary>Light changes slowly between these gains, with a gradient across the frame.</summary>
    public bool varyLighting { get; init; } = true;

    /// <summary>A hand covers part of the page in the middle third of the clip.</summary>
    public bool occlusion { get; init; }

    /// <summary>How far the phone is from the page, in page units (its longer side).</summary>
    public float distance { get; init; } = 1.3f;

    /// <summary>Speed of <see cref="ClipMotion.Drift"/>, in pixels a second at the page's centre.</summary>
    public float speed { get; init; } = 10f;

    /// <summary>Frames the page stands still before a <see cref="ClipMotion.Drift"/> starts.</summary>
    public int stillFrames { get; init; }

    /// <summary>Exposure time in seconds: the camera's motion during it smears the frame (0: a sharp frame).</summary>
    public double exposure { get; init; }

    /// <summary>A second picture laid on the desk just right of the page (another printed page, a page of text), or none.</summary>
    public Mat? beside { get; init; }
}
