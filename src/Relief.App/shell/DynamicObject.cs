using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Tweening;
using Relief.Engine.UI;
using Relief.Widgets;

namespace Relief.Shell;

/// <summary>
/// A UI element that slides in and out in one direction. Its four anchors fix how far it travels: their world
/// positions (screen points) give the displacement of the show slide, so a panel laid out anew after the screen
/// turned travels its new width or height. The element is meant to stretch over the area its anchors mark; the
/// start and end places below are only off screen for such an element.
/// </summary>
public class DynamicObject : Behaviour
{
    public enum Transition
    {
        SLIDELEFT = 0,
        SLIDERIGHT = 1,
        SLIDEUP = 2,
        SLIDEDOWN = 3,
    }

    public enum StatusDO
    {
        SHOW = 0,
        TRANSITING = 1,
        HIDE = 2,
    }

    public delegate void OnTransitionDoneDeleg();

    public Transition showTransition;
    public float transitionSpeed = 0.5f;
    public LaunchActionEvent onShowTransitionStartAction = new();
    public LaunchActionEvent onShowTransitionDoneAction = new();
    public LaunchActionEvent onHideTransitionStartAction = new();
    public LaunchActionEvent onHideTransitionDoneAction = new();
    public Vector3 showTransitionVector;
    public RectTransform? rectTransform;
    public RectTransform? anchorTop;
    public RectTransform? anchorBottom;
    public RectTransform? anchorLeft;
    public RectTransform? anchorRight;
    public bool maskElements;
    public Graphic[] elements = [];
    // Hidden until shown, also before the start step, so that a show asked for in the frame of creation plays.
    public StatusDO statusDO = StatusDO.HIDE;
    public bool updateAuto;
    public bool updateRequested;

    /// <summary>Raised at the end of every show or hide.</summary>
    public event OnTransitionDoneDeleg? onTransitionDoneEvt;

    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    protected override void Awake()
    {
        rectTransform = gameObject.GetOrAddRectTransform();
        // Always subscribed; updateAuto decides in the handlers, so a panel switched to follow later still does.
        CheckForOrientation.OnOrientationChange += OnOrientationChange;
        CheckForOrientation.OnResolutionChange += OnResolutionChange;
    }

    protected override void OnDestroy()
    {
        CheckForOrientation.OnOrientationChange -= OnOrientationChange;
        CheckForOrientation.OnResolutionChange -= OnResolutionChange;
    }

    // A panel activated and shown in the same call (a menu body) plays before its start step: the layout is then
    // made on that first show, and the start step must neither lay it out again nor hide it under the slide.
    private bool _laidOut;
    private protected bool played;

    protected override void Start()
    {
        Tween.Init(recycle: false, safeMode: true, LogBehaviour.ErrorsOnly);
        if (!_laidOut) LayOutFromAnchors();
        if (maskElements)
        {
            elements = GetComponentsInChildren<Graphic>();
            if (!played) SetElementsEnabled(false);
        }
        if (!played) statusDO = StatusDO.HIDE;
    }

    private void LayOutFromAnchors()
    {
        if ((anchorTop is not null && anchorBottom is not null) || (anchorLeft is not null && anchorRight is not null))
            SetupPage(anchorTop, anchorBottom, anchorLeft, anchorRight);
    }

    protected Vector2 Size => Rect.rect.size;

    protected RectTransform Rect => rectTransform ??= gameObject.GetOrAddRectTransform();

    protected void SetElementsEnabled(bool enabled)
    {
        foreach (var e in elements)
            if (Exists(e)) e.enabled = enabled;
    }

    /// <summary>Stores the anchors and lays the element out off screen for its direction.</summary>
    public virtual void SetupPage(RectTransform? anchorTop, RectTransform? anchorBottom, RectTransform? anchorLeft,
        RectTransform? anchorRight)
    {
        this.anchorTop = anchorTop;
        this.anchorBottom = anchorBottom;
        this.anchorLeft = anchorLeft;
        this.anchorRight = anchorRight;
        _laidOut = true;
        var size = Size;
        (showTransitionVector, var position, var pivot) = showTransition switch
        {
            Transition.SLIDELEFT => (Between(anchorRight, anchorLeft), new Vector2(size.X, 0f), Left),
            Transition.SLIDERIGHT => (Between(anchorLeft, anchorRight), new Vector2(-size.X, 0f), Right),
            Transition.SLIDEUP => (Between(anchorBottom, anchorTop), new Vector2(0f, -size.Y), Centre),
            _ => (Between(anchorTop, anchorBottom), new Vector2(0f, size.Y), Centre),
        };
        SetPosition(position, pivot);
    }

    /// <summary>The world displacement from <paramref name="from"/> to <paramref name="to"/>; none when one is missing.</summary>
    protected static Vector3 Between(RectTransform? from, RectTransform? to) =>
        Exists(from) && Exists(to) ? to!.position - from!.position : Vector3.Zero;

    /// <summary>Sets the rectangle's anchored position and pivot.</summary>
    public void SetPosition(Vector2 position, Vector2 pivot)
    {
        var rt = Rect;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
    }

    public void PlayShowTransition() => PlayShowTransition(transitionSpeed);

    public virtual void PlayShowTransition(float speed)
    {
        if (statusDO != StatusDO.HIDE) return;
        if (!_laidOut) LayOutFromAnchors();
        played = true;
        if (maskElements) SetElementsEnabled(true);
        var size = Size;
        switch (showTransition)
        {
            case Transition.SLIDELEFT: SetPosition(new Vector2(size.X, 0f), Left); break;
            case Transition.SLIDERIGHT: SetPosition(new Vector2(-size.X, 0f), Right); break;
            case Transition.SLIDEUP: SetPosition(new Vector2(0f, -size.Y), Top); break;
            default: SetPosition(new Vector2(0f, size.Y), Bottom); break;
        }
        statusDO = StatusDO.TRANSITING;
        onShowTransitionStartAction.Invoke();
        Slide(showTransitionVector, speed, snap: true, ShowTransitionComplete);
    }

    public void PlayHideTransition() => PlayHideTransition(transitionSpeed);

    public virtual void PlayHideTransition(float speed)
    {
        if (statusDO != StatusDO.SHOW) return;
        played = true;
        SetPosition(Vector2.Zero, showTransition switch
        {
            Transition.SLIDELEFT => Right,
            Transition.SLIDERIGHT => Left,
            Transition.SLIDEUP => Bottom,
            _ => Top,
        });
        statusDO = StatusDO.TRANSITING;
        onHideTransitionStartAction.Invoke();
        Slide(-showTransitionVector, speed, snap: true, HideDynamicObjTransitionComplete);
    }

    /// <summary>
    /// Moves the element's world position by <paramref name="displacement"/> from where it stands, ease-in-out
    /// cubic; a zero duration completes inside this call.
    /// </summary>
    protected Tween Slide(Vector3 displacement, float seconds, bool snap, Action onComplete)
    {
        var t = transform;
        return _slide = Tween.To(() => t.position, p => t.position = p, displacement, seconds)
            .SetRelative()
            .SetSnapping(snap)
            .SetEase(Ease.InOutCubic)
            .SetTarget(t)
            .OnComplete(onComplete);
    }

    private Tween? _slide;

    /// <summary>Ends a running slide at once at its end place, with its completion step (nothing when none runs).</summary>
    public void CompleteTransition()
    {
        if (_slide is { isActive: true } slide) slide.Kill(complete: true);
    }

    public virtual void ShowTransitionComplete()
    {
        onTransitionDoneEvt?.Invoke();
        onShowTransitionDoneAction.Invoke();
        statusDO = StatusDO.SHOW;
    }

    public virtual void HideTransitionComplete()
    {
        onTransitionDoneEvt?.Invoke();
        onHideTransitionDoneAction.Invoke();
        statusDO = StatusDO.HIDE;
        if (!updateRequested) return;
        updateRequested = false;
        UpdateOrientation(Screen.deviceOrientation);
    }

    public virtual void HideDynamicObjTransitionComplete()
    {
        if (maskElements) SetElementsEnabled(false);
        HideTransitionComplete();
    }

    private void OnOrientationChange(DeviceOrientation orientation)
    {
        if (updateAuto) UpdateOrientation(orientation);
    }

    private void OnResolutionChange(Vector2 resolution)
    {
        if (updateAuto) UpdateOrientation(Screen.deviceOrientation);
    }

    /// <summary>
    /// Lays the element out again for the screen as it is now (the orientation itself is not used): a hidden one
    /// waits off screen in its new place, a shown one jumps there without a slide, one in transit remembers the
    /// request until it next finishes hiding.
    /// </summary>
    public void UpdateOrientation(DeviceOrientation orientation)
    {
        switch (statusDO)
        {
            case StatusDO.TRANSITING:
                updateRequested = true;
                break;
            case StatusDO.HIDE:
                SetupPage(anchorTop, anchorBottom, anchorLeft, anchorRight);
                break;
            default:
                statusDO = StatusDO.HIDE;
                SetupPage(anchorTop, anchorBottom, anchorLeft, anchorRight);
                PlayShowTransition(0f);
                break;
        }
    }
}
