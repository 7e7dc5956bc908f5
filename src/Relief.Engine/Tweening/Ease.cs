namespace Relief.Engine.Tweening;

/// <summary>Easing curves, named as in the common easing equations.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>How a looping tween runs its loops after the first.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops run forward and backward in turn.</summary>
    Yoyo,
}

/// <summary>What the tween engine writes to the log.</summary>
public enum LogBehaviour
{
    ErrorsOnly,
    Default,
    Verbose,
}

/// <summary>How a rotation tween reaches its end.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end orientation.</summary>
    Fast,
    /// <summary>Euler angles interpolated as numbers, so 0 to 720 turns twice.</summary>
    FastBeyond360,
    /// <summary>The end angles are added about the object's own axes.</summary>
    LocalAxisAdd,
}
