namespace Relief.Engine.Media;

/// <summary>What a <see cref="VideoPlayer"/> does with the sound of its video.</summary>
public enum VideoAudioOutputMode
{
    /// <summary>Silence: the sound is not even decoded.</summary>
    None,
    /// <summary>The sound goes to the target output of each track (<see cref="VideoPlayer.SetTargetAudioSource"/>).</summary>
    AudioSource,
}
