/*
 * Slides a page out while a linked neighbour slides in, so a set of pages behaves as a chain
 * walked forward or backward. The leaving page runs the move: it places both pages, activates the
 * incoming one and slides the two by one shared vector. The incoming slide's end calls back into
 * the leaving page, which completes both and makes the neighbour current. That last step updates
 * the statuses around the new page, deactivates its neighbours and reports it to the set. Links,
 * anchors and show directions have to be in place before a move starts.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;

namespace Relief.Shell;

/// <summary>
/// A page of a <see cref="PageTransition"/> set. Going forward, this page and its next page slide together by
/// this page's show displacement; going back, this page and its previous page slide by
/// <see cref="previousTransition"/>. Pages are laid out by their set, not by themselves.
/// </summary>
public class Page : DynamicObject
{
    public enum Status
    {
        NONE = 0,
        CURRENT = 1,
        PREV = 2,
        NEXT = 3,
    }

    /// <summary>
    /// May be null: a page without a set still moves, but then nothing records the current page or
    /// the running transition.
    /// </summary>
    public PageTransition? pageTransition;
    public string pageId = "";
    public bool isFirstPage;
    public Page[] previousPages = [];
    public Page? previousPage;
    public Page[] nextPages = [];
    public Page? nextPage;
    public Status status;
    /// <summary>
    /// Computed only by the PreviousPage setter; assigning the previousPage field directly leaves
    /// this vector as it was.
    /// </summary>
    public Vector3 previousTransition;

    /// <summary>
    /// Pivots in fractions of the page's size: x runs from 0 at the left edge to 1 at the right, y
    /// from 0 at the bottom to 1 at the top.
    /// </summary>
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    public Page[] PreviousPages => previousPages;
    public Page[] NextPages => nextPages;

    /// <summary>The page to go back to; setting it computes the backward slide, the reverse of its show slide.</summary>
    public Page? PreviousPage
    {
        get => previousPage;
        set
        {
            previousPage = value;
            // The old vector stays after unlinking, but PlayHideTransition returns early without a
            // previous page, so it is not used.
            if (value is null) return;
            // The anchors and the other page's showTransition are read now, not when the slide
            // plays. A later change to either needs the link set again, or the vector no longer
            // matches the start positions PlayHideTransition chooses.
            previousTransition = value.showTransition switch
            {
                Transition.SLIDELEFT => Between(anchorLeft, anchorRight),
                Transition.SLIDERIGHT => Between(anchorRight, anchorLeft),
                Transition.SLIDEUP => Between(anchorTop, anchorBottom),
                _ => Between(anchorBottom, anchorTop),
            };
            value.SetPageAsPreviousPage();
        }
    }

    /// <summary>
    /// Links one way only: the other page is marked NEXT, but its own PreviousPage has to be set
    /// separately for the way back to work.
    /// </summary>
    public Page? NextPage
    {
        get => nextPage;
        set
        {
            nextPage = value;
            value?.SetPageAsNextPage();
        }
    }

    protected override void Start()
    {
        pageId = gameObject.name;
        Engine.Tweening.Tween.Init(recycle: false, safeMode: true, Engine.Tweening.LogBehaviour.ErrorsOnly);
        if (maskElements)
        {
            elements = GetComponentsInChildren<Graphic>();
            SetElementsEnabled(false);
        }
        // A set that already laid its pages out has given each its state.
        if (pageTransition is null) statusDO = StatusDO.HIDE;
    }

    /// <summary>The page's identifier: its object's name, also before the page has started.</summary>
    internal string Id => pageId.Length > 0 ? pageId : gameObject.name;

    public void SetupPageTransition(PageTransition set) => pageTransition = set;

    public override void SetupPage(RectTransform? anchorTop, RectTransform? anchorBottom, RectTransform? anchorLeft,
        RectTransform? anchorRight)
    {
        base.SetupPage(anchorTop, anchorBottom, anchorLeft, anchorRight);
        // The first page alone is put in view and made current here, so isFirstPage must be set
        // before this call.
        if (!isFirstPage) return;
        Rect.anchoredPosition = Vector2.Zero;
        SetPageAsCurrent();
        Rect.pivot = LeavingPivot(showTransition);
    }

    /// <summary>The pivot that keeps a page in place while it slides away in its own direction.</summary>
    private static Vector2 LeavingPivot(Transition direction) => direction switch
    {
        Transition.SLIDELEFT => Right,
        Transition.SLIDERIGHT => Left,
        Transition.SLIDEUP => Bottom,
        _ => Top,
    };

    /// <summary>
    /// Keeps statuses right within two links of the new page. In a chain A, B, C, D linked both
    /// ways, moving from B to C makes C CURRENT, B PREV, A NONE and D NEXT, with B and D inactive.
    /// </summary>
    public void SetPageAsCurrent()
    {
        status = Status.CURRENT;
        if (pageTransition is not null) pageTransition.CurrentPage = this;
        if (previousPage is not null)
        {
            previousPage.previousPage?.SetPageAsInvisible();
            previousPage.SetPageAsPreviousPage();
            previousPage.gameObject.SetActive(false);
        }
        if (nextPage is not null)
        {
            nextPage.nextPage?.SetPageAsInvisible();
            nextPage.SetPageAsNextPage();
            nextPage.gameObject.SetActive(false);
        }
    }

    public void SetPageAsPreviousPage() => status = Status.PREV;
    public void SetPageAsNextPage() => status = Status.NEXT;
    public void SetPageAsInvisible() => status = Status.NONE;

    /// <summary>Forward move: this page leaves and <see cref="nextPage"/> enters.</summary>
    public override void PlayShowTransition(float speed)
    {
        var next = nextPage;
        // Returns before isTransiting is raised, since no completion would follow to lower it.
        if (next is null) return;
        if (pageTransition is not null) pageTransition.isTransiting = true;
        var size = Size;
        switch (showTransition)
        {
            case Transition.SLIDELEFT:
                SetPosition(Vector2.Zero, Right);
                // The neighbour starts one full page size away on the side it enters from: with a
                // Size of 1080 wide, SLIDELEFT puts it at (1080, 0), held by its left edge.
                next.SetPosition(new Vector2(size.X, 0f), Left);
                Debug.Log("SlideLeft");
                break;
            case Transition.SLIDERIGHT:
                SetPosition(Vector2.Zero, Left);
                next.SetPosition(new Vector2(-size.X, 0f), Right);
                Debug.Log("SlideRight");
                break;
            case Transition.SLIDEUP:
                SetPosition(Vector2.Zero, Bottom);
                next.SetPosition(new Vector2(0f, -size.Y), Top);
                Debug.Log("SlideUp");
                break;
            default:
                SetPosition(Vector2.Zero, Top);
                next.SetPosition(new Vector2(0f, size.Y), Bottom);
                Debug.Log("SlideDown");
                break;
        }
        // SetPageAsCurrent leaves neighbours inactive, so the incoming page has to be switched on
        // before it slides.
        next.gameObject.SetActive(true);
        next.onShowTransitionStartAction.Invoke();
        onHideTransitionStartAction.Invoke();
        // This page first: with a zero duration the pair's completion runs inside the second call, both in place.
        Slide(showTransitionVector, speed, snap: false, static () => { });
        // Both pages use this page's vector, which keeps them edge to edge. Only the incoming
        // slide carries the completion, so it runs once per move.
        next.Slide(showTransitionVector, speed, snap: false, NextTransitionComplete);
    }

    /// <summary>Backward move: this page leaves and <see cref="previousPage"/> comes back.</summary>
    public override void PlayHideTransition(float speed)
    {
        var previous = previousPage;
        if (previous is null) return;
        if (pageTransition is not null) pageTransition.isTransiting = true;
        var size = Size;
        // The direction comes from the previous page because this move undoes that page's show
        // slide. If it left by SLIDELEFT with a width of 1080, it starts again from (-1080, 0) and
        // returns from the left.
        switch (previous.showTransition)
        {
            case Transition.SLIDELEFT:
                Rect.pivot = Left;
                previous.SetPosition(new Vector2(-size.X, 0f), Right);
                break;
            case Transition.SLIDERIGHT:
                Rect.pivot = Right;
                previous.SetPosition(new Vector2(size.X, 0f), Left);
                break;
            case Transition.SLIDEUP:
                Rect.pivot = Top;
                previous.SetPosition(new Vector2(0f, size.Y), Bottom);
                break;
            default:
                Rect.pivot = Bottom;
                previous.SetPosition(new Vector2(0f, -size.Y), Top);
                break;
        }
        previous.gameObject.SetActive(true);
        onHideTransitionStartAction.Invoke();
        previous.onShowTransitionStartAction.Invoke();
        Slide(previousTransition, speed, snap: false, static () => { });
        // Started last for the same reason as in the forward move: its completion touches both
        // pages.
        previous.Slide(previousTransition, speed, snap: false, PrevTransitionComplete);
    }

    /// <summary>
    /// Runs on the page that has just left. It reads nextPage again, so the link must not change
    /// while the slide is running.
    /// </summary>
    public void NextTransitionComplete()
    {
        HideTransitionComplete();
        if (nextPage is not null)
        {
            nextPage.ShowTransitionComplete();
            nextPage.SetPageAsCurrent();
        }
        // Lowered last, so code reached from the steps above still sees the set as moving.
        if (pageTransition is not null) pageTransition.isTransiting = false;
    }

    public void PrevTransitionComplete()
    {
        HideTransitionComplete();
        if (previousPage is not null)
        {
            previousPage.ShowTransitionComplete();
            previousPage.SetPageAsCurrent();
        }
        if (pageTransition is not null) pageTransition.isTransiting = false;
    }
}
