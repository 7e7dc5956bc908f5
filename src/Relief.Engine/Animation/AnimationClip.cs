using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Animation;

public enum WrapMode
{
    Once = 1,
    Loop = 2,
    ClampForever = 8,
}

/// <summary>
/// Keyed poses of a model's nodes over time. Each curve names its node by the child indices from the animated root,
/// so one clip drives any copy of the model.
/// </summary>
public sealed class AnimationClip : Object
{
    private readonly List<TransformCurve> _curves = [];

    public float length { get; set; }
    public WrapMode wrapMode { get; set; } = WrapMode.Loop;

    public IReadOnlyList<TransformCurve> curves => _curves;

    public void AddCurve(TransformCurve curve) => _curves.Add(curve);

    /// <summary>Poses the nodes under <paramref name="root"/> as they are at <paramref name="seconds"/>.</summary>
    public void SampleAnimation(Transform root, float seconds)
    {
        foreach (var c in _curves)
            if (c.Find(root) is { } node) c.Apply(node, seconds);
    }
}

/// <summary>Position, rotation and scale keys of one node, in seconds, sampled linearly (rotations spherically).</summary>
public sealed class TransformCurve
{
    public int[] path = [];
    public (float time, Vector3 value)[] positions = [];
    public (float time, Quaternion value)[] rotations = [];
    public (float time, Vector3 value)[] scales = [];

    public Transform? Find(Transform root)
    {
        var t = root;
        foreach (var i in path)
        {
            if (i < 0 || i >= t.childCount) return null;
            t = t.GetChild(i);
        }
        return t;
    }

    public void Apply(Transform node, float seconds)
    {
        if (positions.Length > 0) node.localPosition = Sample(positions, seconds, Vector3.Lerp);
        if (rotations.Length > 0) node.localRotation = Sample(rotations, seconds, Quaternion.Slerp);
        if (scales.Length > 0) node.localScale = Sample(scales, seconds, Vector3.Lerp);
    }

    private static T Sample<T>((float time, T value)[] keys, float t, Func<T, T, float, T> lerp)
    {
        if (t <= keys[0].time || keys.Length == 1) return keys[0].value;
        if (t >= keys[^1].time) return keys[^1].value;
        // Binary search for the last key at or before t.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (keys[mid].time <= t) lo = mid;
            else hi = mid;
        }
        var span = keys[hi].time - keys[lo].time;
        return span <= 0f ? keys[hi].value : lerp(keys[lo].value, keys[hi].value, (t - keys[lo].time) / span);
    }
}
