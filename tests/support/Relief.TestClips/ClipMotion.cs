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
}
