using Relief.Engine.Platform;

namespace Relief.Engine.Recognition;

/// <summary>
/// Settings of the tracked pose's adaptive low-pass filter (<see cref="PoseFilter"/>). The cutoff frequency rises
/// with the speed of the picture's outline across the view (radians of view per second, the same near and far):
/// <c>cutoff = minCutoff + beta · max(0, speed − stillSpeed)</c>.
/// The defaults were measured on generated clips (the "smoothing" benchmark).
/// </summary>
public sealed record PoseSmoothing
{
    public const string EnabledKey = "camera.smoothing.enabled";
    public const string MinCutoffKey = "camera.smoothing.minCutoff";
    public const string BetaKey = "camera.smoothing.beta";
    public const string DerivativeCutoffKey = "camera.smoothing.derivativeCutoff";
    public const string StillSpeedKey = "camera.smoothing.stillSpeed";

    public static PoseSmoothing Default { get; } = new();
    public static PoseSmoothing Off { get; } = new() { enabled = false };

    public bool enabled { get; init; } = true;

    /// <summary>Cutoff in hertz when still.</summary>
    public float minCutoff { get; init; } = 0.1f;

    /// <summary>Hertz added per radian of view per second of the outline's speed.</summary>
    public float beta { get; init; } = 90f;

    /// <summary>
    /// Outline speed (radians of view per second) up to which the page counts as still: what the tracker's own
    /// error moves it by. About 11 px a second at 640×480 with a 60° field of view.
    /// </summary>
    public float stillSpeed { get; init; } = 0.02f;

    /// <summary>
    /// Cutoff in hertz of the speed estimate itself. Low, because the tracker's error changes in steps (at each
    /// finding anew) that a quicker estimate takes for motion; the price is a slower start when the page starts moving.
    /// </summary>
    public float derivativeCutoff { get; init; } = 0.3f;

    /// <summary>
    /// The stored settings over the defaults; a stored value out of range (negative, zero for a cutoff, not finite) keeps the default.
    /// <paramref name="enabled"/> false (the command line's "off") wins over the stored switch.
    /// </summary>
    public static PoseSmoothing FromPrefs(bool enabled = true)
    {
        var d = Default;
        static float Stored(string key, float fallback, bool zeroAllowed)
        {
            var v = PlayerPrefs.GetFloat(key, fallback);
            return float.IsFinite(v) && (v > 0f || (zeroAllowed && v == 0f)) ? v : fallback;
        }
        return new PoseSmoothing
        {
            enabled = enabled && PlayerPrefs.GetInt(EnabledKey, 1) != 0,
            minCutoff = Stored(MinCutoffKey, d.minCutoff, zeroAllowed: false),
            beta = Stored(BetaKey, d.beta, zeroAllowed: true),
            derivativeCutoff = Stored(DerivativeCutoffKey, d.derivativeCutoff, zeroAllowed: false),
            stillSpeed = Stored(StillSpeedKey, d.stillSpeed, zeroAllowed: true),
        };
    }
}
