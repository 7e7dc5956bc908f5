/*
 * Turns a rotation from its value at startup to an end given in Euler degrees. OnStartup captures
 * the start both as a quaternion and as angles, Prepare derives the end from it in both forms, and
 * ApplyAt picks by mode which form to interpolate.
 */
using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Tweening;

/// <summary>A rotation to Euler angles (degrees), by the shortest way, through the numbers, or added about own axes.</summary>
public sealed class RotationTween : Tween
{
    private readonly Func<Quaternion> _getter;
    private readonly Action<Quaternion> _setter;
    private readonly Vector3 _endSetting;
    private readonly RotateMode _mode;
    private Quaternion _startRotation;
    private Quaternion _endRotation;
    private Vector3 _startEuler;
    private Vector3 _endEuler;

    internal RotationTween(TweenRunner runner, Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler,
        float duration, RotateMode mode) : base(runner, duration)
    {
        _getter = getter;
        _setter = setter;
        _endSetting = endEuler;
        _mode = mode;
    }

    internal bool Relative { get; set; }

    /// <summary>
    /// Derives the end again from the start already captured, without calling the getter; before
    /// startup it does nothing, since OnStartup runs Prepare itself.
    /// </summary>
    internal void ReadStartAgain()
    {
        if (Started) Prepare();
    }

    private protected override void OnStartup()
    {
        _startRotation = _getter();
        _startEuler = EulerAngles.FromQuaternion(_startRotation);
        Prepare();
    }

    private void Prepare()
    {
        // When relative, a start of 30 degrees and a setting of 90 give an end of 120.
        _endEuler = Relative || _mode == RotateMode.LocalAxisAdd ? _startEuler + _endSetting : _endSetting;
        _endRotation = _mode == RotateMode.LocalAxisAdd
            ? _startRotation * QuaternionUtil.Euler(_endSetting)
            : QuaternionUtil.Euler(_endEuler);
    }

    private protected override void ApplyAt(int loop, float fraction)
    {
        var t = EaseCurves.Evaluate(EaseKind, fraction);
        // Interpolating the angles keeps whole turns: from 0 to 720 about one axis, t = 0.25 gives
        // 180 degrees, where Slerp would see equal orientations at both ends.
        _setter(_mode switch
        {
            RotateMode.Fast => Quaternion.Normalize(Quaternion.Slerp(_startRotation, _endRotation, t)),
            RotateMode.FastBeyond360 => QuaternionUtil.Euler(_startEuler + (_endEuler - _startEuler) * t),
            _ => Quaternion.Normalize(_startRotation * QuaternionUtil.Euler(_endSetting * t)),
        });
    }
}
