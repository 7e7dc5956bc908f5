using Relief.Engine.Platform;

namespace Relief.Engine.Recognition;

/// <summary>
/// Settings of the tracked pose's filter (<see cref="PoseFilter"/>). The share of each measured pose that is taken
/// rises from <see cref="stillGain"/>, while the measurement lies within <see cref="noise"/> of the prediction, to
/// <see cref="fastGain"/> at <see cref="catchUp"/> times the noise. Distances are those of the picture's outline
/// across the view, in radians of view (the same near and far). The defaults were measured on generated clips (the
/// "smoothing" benchmark).
/// </summary>
public sealed record PoseSmoothing
{
    public const string EnabledKey = "camera.smoothing.enabled";
    public const string NoiseKey = "camera.smoothing.noise";
    public const string StillGainKey = "camera.smoothing.stillGain";
    public const string FastGainKey = "camera.smoothing.fastGain";
    public const string CatchUpKey = "camera.smoothing.catchUp";

    public static PoseSmoothing Default { get; } = new();
    public static PoseSmoothing Off { get; } = new() { enabled = false };

    public bool enabled { get; init; } = true;

    /// <summary>
    /// The tracker's own error from frame to frame, in radians of view: about 1.4 pixels at 640×480 with a 60° field of view.
    /// </summary>
    public float noise { get; init; } = 0.0025f;

    /// <summary>Share of a measurement taken while it agrees with the prediction: the lower, the smoother a still page.</summary>
    public float stillGain { get; init; } = 0.08f;

    /// <summary>Share taken when the measurement is far from the prediction (a page set moving or stopped).</summary>
    public float fastGain { get; init; } = 0.7f;

    /// <summary>Distance to the prediction, in units of <see cref="noise"/>, from which <see cref="fastGain"/> applies.</summary>
    public float catchUp { get; init; } = 9f;

    /// <summary>
    /// The stored settings over the defaults; a stored value out of range keeps the default (gains in (0, 1], a noise
    /// above zero, a catch-up above 1, all finite). <paramref name="enabled"/> false (the command line's "off") wins
    /// over the stored switch.
    /// </summary>
    public static PoseSmoothing FromPrefs(bool enabled = true)
    {
        var d = Default;
        static float Stored(string key, float fallback, float above, float atMost)
        {
            var v = PlayerPrefs.GetFloat(key, fallback);
            return float.IsFinite(v) && v > above && v <= atMost ? v : fallback;
        }
        return new PoseSmoothing
        {
            enabled = enabled && PlayerPrefs.GetInt(EnabledKey, 1) != 0,
            noise = Stored(NoiseKey, d.noise, 0f, 1f),
            stillGain = Stored(StillGainKey, d.stillGain, 0f, 1f),
            fastGain = Stored(FastGainKey, d.fastGain, 0f, 1f),
            catchUp = Stored(CatchUpKey, d.catchUp, 1f, 1000f),
        };
    }
}
