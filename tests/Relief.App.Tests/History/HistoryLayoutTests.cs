/*
 * Checks that a history row takes its height from its text. A long title is recorded, the list
 * opens in a narrow portrait window, and the screen is then turned to landscape in the same scene,
 * so the row has to grow and later shrink back.
 */
using Relief.Engine.UI;
using Relief.History;
using Relief.Scenes;
using Relief.Shell;

namespace Relief.App.Tests.History;

/// <summary>The history list in a narrow window: a title that wraps keeps its date line.</summary>
public sealed class HistoryLayoutTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(720, 1280);

    public HistoryLayoutTests()
    {
        SceneCatalog.RegisterAll();
        ScanHistory.Current.Record("long", "Le cadeau (objet 3D, lien) du numéro de décembre", "",
            new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc));
        _host.LoadScene(SceneNames.History);
        // Layout needs a few frames before sizes can be read, here and again after the screen
        // changes.
        _host.Run(3);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_row_grows_to_its_wrapped_title_and_date_in_portrait_and_shrinks_back_in_landscape()
    {
        var row = Object.FindObjectOfType<HistoryList>()!.rows!.transform.GetChild(0).GetComponent<RectTransform>()!;
        var text = row.transform.Find("Texte")!.GetComponent<Text>()!;
        // Compares the height the text wants at its current width with the height of the row, so
        // it holds for any number of lines.
        void Fits()
        {
            var needed = text.GetPreferredHeight(text.rectTransform.rect.width);
            Assert.True(needed <= row.rect.height, $"the text needs {needed}, the row is {row.rect.height}");
        }

        Fits();
        // Without this check the test could pass on a title that fits on one line and never puts
        // the growth to work.
        Assert.True(row.rect.height > HistoryList.RowHeight, "the wrapped title did not grow the row");
        _host.SetScreenSize(1280, 720);
        _host.Run(3);
        Fits();
        // The minimum height returns, to one decimal place, so the portrait height is not kept.
        Assert.Equal(HistoryList.RowHeight, row.rect.height, 1);
    }
}
