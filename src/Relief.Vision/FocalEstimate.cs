namespace Relief.Vision;

/// <summary>
/// The focal length a camera is tracked with. It starts from a given field of view (a setting, or what was measured on
/// this camera before) and, once the views of flat pages agree on one, follows what they say: the recent
/// <see cref="FocalSample"/>s, weighed by how much each says, far ones set aside. The value in use moves only when the
/// views' estimate is clearly away from it (by more than twice its standard error, and more than <see cref="Step"/>),
/// so that a starting value far off is left after a few views, and whoever smooths poses solved with it starts afresh
/// seldom. Safe to use from several threads.
/// </summary>
public sealed class FocalEstimate
{
    /// <summary>Views kept: about ten seconds of frames.</summary>
    public const int KeptSamples = 300;

    /// <summary>Agreeing views needed before the estimate replaces the starting value.</summary>
    public const int MinSamples = 6;

    /// <summary>
    /// The agreeing views' spread about their mean, as a share of it, above which they do not agree: one view says its
    /// focal length to a few hundredths at best.
    /// </summary>
    public const double MostSpread = 0.12;

    /// <summary>The standard error of the agreeing views' mean, as a share of it, up to which it is the camera's measure.</summary>
    public const double MostError = 0.015;

    /// <summary>The standard error, as a share of the mean, above which the views do not replace the value in use at all.</summary>
    public const double MostRoughError = 0.05;

    /// <summary>How far (a share of the focal length) the estimate moves from the value in use before it replaces it.</summary>
    public const double Step = 0.004;

    private readonly object _lock = new();
    private readonly Queue<FocalSample> _samples = new();
    private double _starting;
    private double? _estimate;
    private double? _used;

    public FocalEstimate(float startingFieldOfView) => _starting = FocalOf(startingFieldOfView);

    /// <summary>The field of view (across the longer side, in degrees) used while the views say nothing reliable.</summary>
    public float startingFieldOfView
    {
        get
        {
            lock (_lock) return FieldOfViewOf(_starting);
        }
        set
        {
            lock (_lock) _starting = FocalOf(value);
        }
    }

    /// <summary>The field of view the views last agreed on, in degrees; null until they do.</summary>
    public float? measuredFieldOfView
    {
        get
        {
            lock (_lock) return _estimate is { } e ? FieldOfViewOf(e) : null;
        }
    }

    /// <summary>The field of view tracking uses now, in degrees.</summary>
    public float fieldOfView
    {
        get
        {
            lock (_lock) return FieldOfViewOf(_used ?? _starting);
        }
    }

    /// <summary>The camera to track a frame of this size with.</summary>
    public CameraIntrinsics For(int width, int height)
    {
        lock (_lock) return new CameraIntrinsics(width, height, (_used ?? _starting) * Math.Max(width, height));
    }

    public void Add(FocalSample sample)
    {
        if (!(sample.focal > 0) || !(sample.spread > 0) || !double.IsFinite(sample.focal) || !double.IsFinite(sample.spread)) return;
        lock (_lock)
        {
            _samples.Enqueue(sample);
            if (_samples.Count > KeptSamples) _samples.Dequeue();
            if (Estimate([.. _samples]) is not var (mean, error) || error > MostRoughError * mean) return;
            if (error <= MostError * mean) _estimate = mean;
            var current = _used ?? _starting;
            if (Math.Abs(mean - current) > Math.Max(Step * current, 2 * error)) _used = mean;
        }
    }

    /// <summary>
    /// The weighted mean of the samples near their weighted median (within three robust deviations, and never closer than
    /// 1 %) and its standard error, when enough of them, and most of all, agree.
    /// </summary>
    private static (double mean, double error)? Estimate(FocalSample[] samples)
    {
        if (samples.Length < MinSamples) return null;
        var weights = samples.Select(s => 1 / (s.spread * s.spread)).ToArray();
        var median = WeightedMedian([.. samples.Select(s => s.focal)], weights);
        var deviation = WeightedMedian([.. samples.Select(s => Math.Abs(s.focal - median))], weights);
        var reach = Math.Max(3 * 1.4826 * deviation, 0.01 * median);
        double sum = 0, total = 0;
        var near = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            if (Math.Abs(samples[i].focal - median) > reach) continue;
            sum += weights[i] * samples[i].focal;
            total += weights[i];
            near++;
        }
        if (near < MinSamples || near * 2 < samples.Length) return null;
        var mean = sum / total;
        double spread = 0;
        for (var i = 0; i < samples.Length; i++)
            if (Math.Abs(samples[i].focal - median) <= reach)
                spread += weights[i] * (samples[i].focal - mean) * (samples[i].focal - mean);
        var spreadOfViews = Math.Sqrt(spread / total);
        return spreadOfViews <= MostSpread * mean ? (mean, spreadOfViews / Math.Sqrt(near)) : null;
    }

    private static double WeightedMedian(double[] values, double[] weights)
    {
        var order = Enumerable.Range(0, values.Length).OrderBy(i => values[i]).ToArray();
        var half = weights.Sum() / 2;
        double run = 0;
        foreach (var i in order)
            if ((run += weights[i]) >= half)
                return values[i];
        return values[order[^1]];
    }

    /// <summary>Focal length over the longer side, from the field of view across it.</summary>
    public static double FocalOf(float degrees) => CameraIntrinsics.FromLongSideFieldOfView(2, 1, degrees).focal / 2;

    public static float FieldOfViewOf(double focal) => (float)(2 * Math.Atan(0.5 / focal) * 180 / Math.PI);
}
