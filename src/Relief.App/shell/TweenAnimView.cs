using Relief.Engine.Core;
using Relief.Engine.Tweening;
using Relief.Engine.UI;
using Relief.Widgets;

namespace Relief.Shell;

/// <summary>
/// Plays a list of decorative animations together, when enabled or when asked, and runs its launch event when the
/// longest of them ends (never when one of them loops forever).
/// </summary>
public class TweenAnimView : ActionLauncher
{
    public bool playOnEnable;
    public TweenAnim[] anims = [];
    public int idLongerTweener;

    protected override void Awake()
    {
        Tween.Init();
        var own = GetComponent<Graphic>();
        foreach (var anim in anims)
        {
            anim.graphicElmt ??= own;
            anim.Init();
        }
        idLongerTweener = Longest(anims);
    }

    /// <summary>The index of the animation that ends last, the first of equals; −1 when one loops forever.</summary>
    internal static int Longest(IReadOnlyList<TweenAnim> anims)
    {
        var chosen = -1;
        for (var i = 0; i < anims.Count; i++)
        {
            if (anims[i].animLoop == -1) chosen = -1;
            else if (chosen == -1 || anims[i].TotalTime > anims[chosen].TotalTime) chosen = i;
        }
        return chosen;
    }

    protected override void OnEnable()
    {
        if (playOnEnable) PlayAnim(false);
    }

    protected override void OnDisable()
    {
        foreach (var anim in anims) anim.StopAnimate();
    }

    public void SetPlayOnEnable(bool value) => playOnEnable = value;

    public void PlayAnim(bool reverse)
    {
        foreach (var anim in anims) anim.Animate(reverse);
        if (idLongerTweener < 0 || idLongerTweener >= anims.Length) return;
        anims[idLongerTweener].tweener?.OnComplete(onLaunchActionEvent.Invoke);
    }
}
