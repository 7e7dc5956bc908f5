/*
 * Checks moves between the pages of a PageTransition: which page is current, where pages lie,
 * which are active and what enters the history used for going back. GotoSpecificPage without a
 * duration slides over several host steps, whereas a duration of 0 or JumpToPage finishes within
 * the call, so its result is asserted without running the host. The constructor builds a new set
 * for each test, which starts on P0 with an empty history.
 */
using Relief.Engine.UI;
using Relief.Scenes;
using Relief.Shell;
using static Relief.Shell.DynamicObject;

namespace Relief.App.Tests.Shell;

/// <summary>A set of five full-screen pages "P0" to "P4" sliding left, each page listing its neighbours.</summary>
[Collection(StaticEvents.Name)]
public sealed class PageTransitionTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);
    private readonly PageTransition _set;

    public PageTransitionTests()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var area = SlidingPanels.FullArea(canvas.transform, "Area");
        _set = SlidingPanels.Pages(area, "Tuto", Transition.SLIDELEFT, ["P0", "P1", "P2", "P3", "P4"]);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private Page P(int i) => _set.pages[i];

    /// <summary>
    /// Horizontal centre in screen pixels: 640 for a page filling the 1280-pixel width, 1920 for
    /// one waiting just beyond the right edge.
    /// </summary>
    private static float CentreX(Page p) => p.rectTransform!.GetScreenRect().center.X;

    [Fact]
    public void A_forward_move_slides_both_pages_together_and_makes_the_next_page_current()
    {
        Assert.Same(P(0), _set.CurrentPage);
        Assert.False(P(1).gameObject.activeSelf);
        _set.GotoSpecificPage(P(1));
        Assert.True(_set.isTransiting);
        Assert.True(P(1).gameObject.activeSelf);
        // The incoming page is placed one full width to the right at once, before a step has run.
        Assert.Equal(640 + 1280, CentreX(P(1)));
        _host.Run(15);
        // In mid-slide the centres must stay one width apart, while P0 has moved at least a pixel
        // to the left.
        Assert.Equal(1280f, CentreX(P(1)) - CentreX(P(0)), 2);
        Assert.InRange(CentreX(P(0)), -640f, 640f - 1f);
        // With the 15 steps above this makes 40, enough for the default slide to end.
        _host.Run(25);
        Assert.False(_set.isTransiting);
        Assert.Same(P(1), _set.CurrentPage);
        Assert.Equal(640f, CentreX(P(1)), 2);
        Assert.False(P(0).gameObject.activeSelf);
        Assert.Equal((Page.Status.PREV, Page.Status.CURRENT), (P(0).status, P(1).status));
        Assert.Equal((StatusDO.HIDE, StatusDO.SHOW), (P(0).statusDO, P(1).statusDO));
        Assert.Contains("SlideLeft", _host.Log.Lines);
    }

    [Fact]
    public void The_history_stays_empty_from_the_first_page_and_going_back_retraces_it()
    {
        _set.GotoSpecificPage(P(1), 0f);
        Assert.Empty(_set.historicPreviousPage);
        // Leaving P0 recorded nothing; leaving P1 records its name, the page a later move back
        // returns to.
        _set.GotoSpecificPage(P(2), 0f);
        Assert.Equal(["P1"], _set.historicPreviousPage);

        Assert.True(_set.GotoPreviousPage());
        Assert.True(_set.isTransiting);
        _host.Run(40);
        Assert.Same(P(1), _set.CurrentPage);
        Assert.Empty(_set.historicPreviousPage);
        Assert.Equal(640f, CentreX(P(1)), 2);
        Assert.False(P(2).gameObject.activeSelf);
        // P2 comes after the page returned to, so it counts as NEXT rather than PREV.
        Assert.Equal(Page.Status.NEXT, P(2).status);
    }

    [Fact]
    public void Going_back_without_history_fails_and_changes_nothing()
    {
        Assert.False(_set.GotoPreviousPage());
        Assert.Same(P(0), _set.CurrentPage);
        Assert.False(_set.isTransiting);
    }

    [Fact]
    public void A_page_that_is_neither_next_nor_previous_is_not_reached_but_the_current_page_is_recorded()
    {
        _set.GotoSpecificPage(P(1), 0f);
        // P1 has only P0 and P2 as neighbours, so P4 stays out of reach, yet P1 still enters the
        // history.
        _set.GotoSpecificPage(P(4), 0f);
        Assert.Same(P(1), _set.CurrentPage);
        Assert.False(P(4).gameObject.activeSelf);
        Assert.Equal(["P1"], _set.historicPreviousPage);
    }

    [Fact]
    public void Moves_asked_for_while_a_move_runs_are_ignored()
    {
        _set.GotoSpecificPage(P(1));
        _host.Run(5);
        // Five steps into the slide, both ways of moving are refused. The history stays empty
        // because the one move that ran started from P0.
        _set.GotoSpecificPage(P(0));
        _set.JumpToPage(0);
        _host.Run(40);
        Assert.Same(P(1), _set.CurrentPage);
        Assert.Empty(_set.historicPreviousPage);
    }

    [Fact]
    public void Jumps_page_by_page_end_on_the_last_jump_with_the_pages_left_behind_deactivated()
    {
        // No step runs between the jumps, so each must be complete before the next begins. Leaving
        // P0 records nothing, leaving P1 and P2 gives the history P1, P2.
        _set.JumpToPage(1);
        _set.JumpToPage(2);
        _set.JumpToPage(3);
        Assert.Same(P(3), _set.CurrentPage);
        Assert.Equal(640f, CentreX(P(3)), 2);
        Assert.All(new[] { P(0), P(1), P(2) }, p => Assert.False(p.gameObject.activeSelf));
        Assert.True(P(3).gameObject.activeSelf);
        Assert.Equal(["P1", "P2"], _set.historicPreviousPage);
        Assert.Equal(3, _set.GetPage(_set.CurrentPage));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_jump_outside_the_set_logs_an_error_and_changes_nothing(int index)
    {
        _set.JumpToPage(index);
        Assert.Contains("Can't find page " + index, _host.Log.Lines);
        Assert.Same(P(0), _set.CurrentPage);
    }

    [Fact]
    public void Init_brings_the_first_page_back_and_keeps_the_history()
    {
        _set.JumpToPage(1);
        _set.JumpToPage(2);
        // The second jump left P1 in the history; Init changes the page but not that list.
        _set.Init();
        Assert.Same(P(0), _set.CurrentPage);
        Assert.True(P(0).gameObject.activeSelf);
        Assert.Equal(640f, CentreX(P(0)), 2);
        Assert.All(_set.pages.Skip(1), p => Assert.False(p.gameObject.activeSelf));
        Assert.Equal(["P1"], _set.historicPreviousPage);
        Assert.Null(_set.GetPage("nope"));
        // The cast picks the overload taking a page, since a bare null would fit the one taking a
        // name as well. No page gives -1.
        Assert.Equal(-1, _set.GetPage((Page?)null));
    }
}
