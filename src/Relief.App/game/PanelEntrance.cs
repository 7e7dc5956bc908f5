/*
 * Awake records the card's resting position and the backdrop's alpha, and OnEnable animates
 * towards those recorded values, so repeated showings do not drift.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Tweening;
using Relief.Engine.UI;

namespace Relief.Game;

/// <summary>Each time its panel is shown, its card rises into place and the backdrop darkens in.</summary>
public sealed class PanelEntrance : Behaviour
{
    public RectTransform? card;
    public Graphic? backdrop;
    public float seconds = 0.28f;
    public float rise = 160f;

    private Vector2 rest;
    private float backdropAlpha;
    private Tween? moving;
    private Tween? fading;

    protected override void Awake()
    {
        if (card is not null) rest = card.anchoredPosition;
        if (backdrop is not null) backdropAlpha = backdrop.color.a;
    }

    protected override void OnEnable()
    {
        // A tween left running would compete with the new one for the same property.
        moving?.Kill();
        fading?.Kill();
        if (card is not null)
        {
            // With rest at y = 20 and rise at 160, the card starts at y = -140; x is unchanged.
            card.anchoredPosition = rest - new Vector2(0f, rise);
            moving = card.TweenAnchorPos(rest, seconds).SetEase(Ease.OutCubic);
        }
        if (backdrop is not null)
        {
            // The fade's target must come from Awake, since the live alpha is now 0.
            backdrop.color = backdrop.color.WithAlpha(0f);
            fading = backdrop.TweenFade(backdropAlpha, seconds).SetEase(Ease.OutCubic);
        }
    }

    protected override void OnDisable()
    {
        // Hidden mid-entrance: the next showing starts again from rest.
        moving?.Kill(complete: true);
        fading?.Kill(complete: true);
    }
}
