namespace Relief.Engine.Media;

/// <summary>Where a <see cref="VideoPlayer"/> takes its video from.</summary>
public enum VideoSource
{
    /// <summary>The player's <see cref="VideoPlayer.clip"/>.</summary>
    VideoClip,
    /// <summary>The player's <see cref="VideoPlayer.url"/>.</summary>
    Url,
}
