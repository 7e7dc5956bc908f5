namespace Relief.TestClips;

public enum ClipMotion
{
    /// <summary>The phone held still over the page: only sensor noise changes from frame to frame.</summary>
    HeldStill,

    /// <summary>The phone sweeps, turns and tilts over the page, which stays in view.</summary>
    Moving,

    /// <summary>The phone slides sideways over the page at a steady speed (0.4 of the page's longer side per clip).</summary>
    Sliding,

    /// <summary>The phone starts on bare desk, moves onto the page, and leaves it again in the last quarter.</summary>
    EntersAndLeaves,

    /// <summary>Only the desk and its other pictures, never the page.</summary>
    Away,

    /// <summary>
    /// The page drifts sideways across the view at <see cref="ClipSettings.speed"/> pixels a second, after standing
    /// still for <see cref="ClipSettings.stillFrames"/> frames.
    /// </summary>
    Drift,

    /// <summary>A hand's slow sway: a few pixels this way and that, and a little turn, under a second a swing.</summary>
    Sway,

    /// <summary>The phone tilts from looking straight down to 45° from the page's normal and back.</summary>
    Tilting,

    /// <summary>A fast shake of the phone, tens of pixels in a few frames (try it with <see cref="ClipSettings.exposure"/>).</summary>
    Shake,
}
