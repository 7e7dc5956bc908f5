using Relief.Engine.Core;
using Relief.Engine.UI;

namespace Relief.Shell;

/// <summary>
/// A set of pages: moves from the current page to one of its following or preceding pages with a paired slide,
/// keeps the pages left through <see cref="GotoSpecificPage(Page, float)"/> for going back, and jumps to a page by
/// index without a visible slide.
/// </summary>
public class PageTransition : Behaviour
{
    public Page[] pages = [];
    public RectTransform? anchorTop;
    public RectTransform? anchorBottom;
    public RectTransform? anchorLeft;
    public RectTransform? anchorRight;
    public List<string> historicPreviousPage = new();
    public bool isTransiting;

    public Page? CurrentPage { get; set; }

    private bool _initialised;

    // A set first shown by code that laid it out and moved it in the same frame (a tutorial brought to its page
    // when the screen turns) must not be sent back to its first page by its own start step a frame later.
    protected override void Start()
    {
        if (!_initialised) Init();
    }

    /// <summary>Lays every page out and shows the first page; the history and the pages' links stay as they are.</summary>
    public void Init()
    {
        _initialised = true;
        foreach (var page in pages)
        {
            if (!Exists(page)) continue;
            page.SetupPageTransition(this);
            page.SetupPage(anchorTop, anchorBottom, anchorLeft, anchorRight);
            if (page.isFirstPage)
            {
                CurrentPage = page;
                page.statusDO = DynamicObject.StatusDO.SHOW;
                page.gameObject.SetActive(true);
            }
            else
            {
                page.statusDO = DynamicObject.StatusDO.HIDE;
                page.gameObject.SetActive(false);
            }
        }
    }

    /// <summary>The first page of that identifier, or none.</summary>
    public Page? GetPage(string pageId) => pages.FirstOrDefault(p => Exists(p) && p.Id == pageId);

    /// <summary>The page's index in <see cref="pages"/>, −1 when it is not in the set.</summary>
    public int GetPage(Page? page) => page is null ? -1 : Array.IndexOf(pages, page);

    public void AddHistoricElement(string pageId)
    {
        if (GetPage(pageId) is { isFirstPage: true }) historicPreviousPage.Clear();
        else historicPreviousPage.Add(pageId);
    }

    public void RemoveLastHistoricElement()
    {
        if (historicPreviousPage.Count > 0) historicPreviousPage.RemoveAt(historicPreviousPage.Count - 1);
    }

    public void GotoSpecificPage(Page target) => GotoSpecificPage(target, target.transitionSpeed);

    public void GotoSpecificPage(Page target, float speed)
    {
        var current = CurrentPage;
        if (isTransiting || ReferenceEquals(target, current) || current is null) return;
        Move(current, target, speed);
        AddHistoricElement(current.Id);
    }

    /// <summary>Back to the page last left through <see cref="GotoSpecificPage(Page, float)"/>; false when there is none.</summary>
    public bool GotoPreviousPage()
    {
        var target = historicPreviousPage.Count > 0 ? GetPage(historicPreviousPage[^1]) : null;
        if (target is null)
        {
            Debug.Log("no previous page to go back to");
            return false;
        }
        if (isTransiting || CurrentPage is not { } current) return true;
        Move(current, target, current.transitionSpeed);
        RemoveLastHistoricElement();
        return true;
    }

    /// <summary>Jumps at once to the page at <paramref name="index"/> (a zero-length move).</summary>
    public void JumpToPage(int index)
    {
        if (isTransiting) return;
        Debug.Log(CurrentPage is null ? "no current page" : CurrentPage.gameObject.name);
        if (index < 0 || index >= pages.Length || !Exists(pages[index]))
        {
            Debug.LogError("Can't find page " + index);
            return;
        }
        GotoSpecificPage(pages[index], 0f);
    }

    /// <summary>A forward move when the target follows the current page, a backward one when it precedes it.</summary>
    private static void Move(Page current, Page target, float speed)
    {
        if (current.nextPages.Contains(target))
        {
            target.PreviousPage = current;
            current.NextPage = target;
            current.PlayShowTransition(speed);
        }
        else if (current.previousPages.Contains(target))
        {
            target.NextPage = current;
            current.PreviousPage = target;
            current.PlayHideTransition(speed);
        }
    }
}
