/*
 * Drives the history scene in a headless engine with simulated touches, to check that removing one
 * entry or clearing them can be undone, and that the removal stands once the notice has gone. The
 * constructor fills the shared history before loading the scene, so the list is built from known
 * entries. Each test then reads the list component, its notice and its rows afresh, and compares
 * what is shown with what the history holds. Disposing the host ends the scene.
 */
using Relief.Engine.UI;
using Relief.History;
using Relief.Scenes;
using Relief.Shell;

namespace Relief.App.Tests.History;

/// <summary>« Retirer » and « Tout effacer » act at once and offer « Annuler » for a while, which puts every entry back.</summary>
public sealed class HistoryUndoTests : IDisposable
{
    private static readonly DateTime T0 = new(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc);
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);

    public HistoryUndoTests()
    {
        SceneCatalog.RegisterAll();
        // Three sightings make two entries: "a" is recorded twice and counts as one page, hence "2
        // pages" in the clearing message.
        ScanHistory.Current.Record("a", "Page A", "", T0);
        ScanHistory.Current.Record("a", "Page A", "", T0.AddMinutes(1));
        ScanHistory.Current.Record("b", "Page B", "", T0.AddMinutes(2));
        _host.LoadScene(SceneNames.History);
        _host.Run(3);
    }

    public void Dispose() => _host.Dispose();

    private HistoryList List => Object.FindObjectOfType<HistoryList>()!;
    private Toast Notice => List.notice!;
    private string[] Rows => List.rows!.transform.EnumerateChildren().Select(r => r.name).ToArray();

    private void Press(Button button)
    {
        var at = button.rectTransform.GetScreenRect().center;
        // The touch goes down and up in different frames, at the button's centre on screen, so the
        // press passes through the real input path and not a direct call.
        _host.Input.TouchDown(0, at.X, at.Y);
        _host.Step();
        _host.Input.TouchUp(0, at.X, at.Y);
        _host.Run(2);
    }

    private Button RemoveButtonOf(string marker) =>
        List.rows!.transform.EnumerateChildren().Single(r => r.name == "Entree-" + marker).Find("Retirer")!.GetComponent<Button>()!;

    private Button ClearButton => List.clearButton!.GetComponent<Button>()!;

    [Theory]
    [InlineData("retirer", "Page « Page A » retirée de l'historique.")]
    [InlineData("tout", "Historique effacé (2 pages).")]
    public void A_removal_says_what_went_and_annuler_puts_it_back_as_it_was(string what, string said)
    {
        var before = ScanHistory.Current.Entries();
        Press(what == "retirer" ? RemoveButtonOf("a") : ClearButton);
        Assert.Equal(said, Notice.shown);
        Assert.Equal(what == "retirer" ? ["Entree-b"] : [], Rows);
        Assert.Equal(what == "retirer" ? ["b"] : [], ScanHistory.Current.Entries().Select(e => e.Marker));

        Press(Notice.action!);
        Assert.Null(Notice.shown);
        // Comparing whole entries also checks that date and count come back, not only the marker.
        Assert.Equal(before, ScanHistory.Current.Entries());
        Assert.Equal(["Entree-b", "Entree-a"], Rows);
    }

    [Fact]
    public void Without_annuler_the_notice_goes_and_the_removal_stays()
    {
        Press(ClearButton);
        Assert.NotNull(Notice.shown);
        // Runs the undo time at 60 frames per second plus 10 spare frames, so the notice has
        // expired.
        _host.Run((int)(HistoryList.UndoSeconds * 60) + 10);
        Assert.Null(Notice.shown);
        Assert.Empty(ScanHistory.Current.Entries());
        Assert.True(List.emptyNotice!.activeSelf);
    }
}
