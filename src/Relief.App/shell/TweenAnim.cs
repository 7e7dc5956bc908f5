using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Tweening;
using Relief.Engine.UI;

namespace Relief.Shell;

/// <summary>
/// One decorative animation of one element: its opacity, its turn about one of its own axes or its uniform scale,
/// played forward, or reset to the stored start value and played in reverse. Always eased out circularly.
/// </summary>
[Serializable]
public sealed class TweenAnim
{
    public Graphic? graphicElmt;
    public AnimType animType;
    public float originalAnimParam;
    public float animParam;
    public float animDuration = 0.5f;
    public int animLoop = 1;
    public Tween? tweener;

    /// <summary>Stores the property's start value: the alpha for a fade, the x scale for a scale, 0 for a turn.</summary>
    public void Init()
    {
        if (graphicElmt is null) return;
        switch (animType)
        {
            case AnimType.FADE: originalAnimParam = graphicElmt.color.a; break;
            case AnimType.SCALE: originalAnimParam = graphicElmt.transform.localScale.X; break;
        }
    }

    public void Animate(bool playReverse)
    {
        if (!Object.Exists(graphicElmt)) return;
        if (playReverse) Reset();
        var element = graphicElmt!;
        // Played in reverse, an endless animation runs one loop: the way back has an end.
        var loops = playReverse && animLoop == -1 ? 1 : animLoop;
        tweener = animType switch
        {
            AnimType.FADE => element.TweenFade(playReverse ? originalAnimParam : animParam, animDuration)
                .SetLoops(loops, LoopType.Yoyo),
            AnimType.SCALE => element.transform.TweenScale(playReverse ? originalAnimParam : animParam, animDuration)
                .SetLoops(loops, LoopType.Yoyo),
            _ => element.transform.TweenLocalRotate(Axis() * (playReverse ? -animParam : animParam), animDuration,
                RotateMode.LocalAxisAdd).SetLoops(loops, LoopType.Restart),
        };
        tweener.SetEase(Ease.OutCirc);
    }

    /// <summary>Stops the running tween where it is, then puts the property back to its stored start value.</summary>
    public void Reset()
    {
        StopAnimate();
        if (!Object.Exists(graphicElmt)) return;
        var element = graphicElmt!;
        var t = element.transform;
        switch (animType)
        {
            case AnimType.FADE:
                element.color = element.color with { a = originalAnimParam };
                break;
            case AnimType.SCALE:
                t.localScale = new Vector3(originalAnimParam);
                break;
            default:
                var angles = t.localEulerAngles;
                t.localEulerAngles = animType switch
                {
                    AnimType.ROTATEX => angles with { X = originalAnimParam },
                    AnimType.ROTATEY => angles with { Y = originalAnimParam },
                    _ => angles with { Z = originalAnimParam },
                };
                break;
        }
    }

    public void StopAnimate() => tweener?.Kill(complete: false);

    /// <summary>Seconds until the animation ends; infinite when it loops forever.</summary>
    internal float TotalTime => animLoop == -1 ? float.PositiveInfinity : animDuration * animLoop;

    private Vector3 Axis() => animType switch
    {
        AnimType.ROTATEX => Vector3.UnitX,
        AnimType.ROTATEY => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };
}
