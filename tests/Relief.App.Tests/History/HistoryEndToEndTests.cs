/*
 * Follows a page from recognition to the history list and back, against a real server started for
 * each test in a temporary folder. SeePage aims the simulated camera at a print and waits for its
 * content, which also records the page; OpenFromHistory then opens it from its row with a tap. The
 * tests repeat that opening with the server stopped or the network off, and expect the cached page
 * or a message. The host must keep stepping throughout, as loading, scene changes and even the
 * server's stop depend on its frames.
 */
using Relief.Ar;
using Relief.App.Tests.Widgets;
using Relief.Engine.InputSystem;
using Relief.Engine.Net;
using Relief.Engine.Platform;
using Relief.Engine.Recognition;
using Relief.Engine.UI;
using Relief.Game;
using Relief.History;
using Relief.Scenes;
using Relief.Shell;
using Relief.Widgets;

namespace Relief.App.Tests.History;

/// <summary>
/// The history on the real embedded server: pages recorded when recognised, opened from « Historique » without
/// their print, then opened again from the offline cache once the server has stopped, or with the network off.
/// </summary>
[Collection(StaticEvents.Name)]
public sealed class HistoryEndToEndTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("relief-history-e2e-").FullName;
    private readonly Relief.Server.EmbeddedServerHandle _server;
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);
    /// <summary>
    /// Set by StopServer, so that Dispose does not stop the server a second time after a test that
    /// already did.
    /// </summary>
    private bool _serverStopped;

    public HistoryEndToEndTests()
    {
        // Off the host's main-thread context, which only runs when the host steps.
        _server = Task.Run(() => Relief.Server.EmbeddedServer.StartAsync(_data, _ => { })).GetAwaiter().GetResult();
        // Requests take their address from here, so it is set before any scene is loaded. The same
        // goes for the cache and the scene catalogue below.
        ContentServer.BaseAddress = _server.BaseAddress.ToString();
        ContentManager2.baseName = "";
        PlayerPrefs.SetString("UserGUID", "user-h1");
        PlayerPrefs.SetInt(UIManager.FirstTimeKey, 1);
        OfflineCache.Install(offline: false);
        SceneCatalog.RegisterAll();
    }

    /// <summary>
    /// The order matters: stopping the server needs a host that can still step, and the folder is
    /// deleted after the server has let go of it.
    /// </summary>
    public void Dispose()
    {
        if (!_serverStopped) StopServer();
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private void StopServer()
    {
        _serverStopped = true;
        // The server's stop waits on work that the host's main thread finishes: keep the frames running.
        var stop = Task.Run(_server.Dispose);
        while (!stop.IsCompleted)
        {
            _host.Step();
            Thread.Sleep(5);
        }
        // The task is complete here, so this does not wait; it rethrows an exception from the
        // stop, which would otherwise go unnoticed.
        stop.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Looked up at each use, because the tests load scenes several times and a stored controller
    /// would belong to a scene that is gone.
    /// </summary>
    private ContentManager2 Controller => Object.FindObjectOfType<ContentManager2>()!;
    private Transform Container => Controller.AugmentationObject!.transform;
    private bool Settle(Func<bool> condition) => _host.Settle(condition, 20000);

    /// <summary>
    /// A plane with no texture yet and a plane with the placeholder both count as not shown. The
    /// placeholder is recognised by reference, not by its pixels.
    /// </summary>
    private static bool Shown(KelmarWidget w) =>
        w.imagePlane!.material.mainTexture is { } t && !ReferenceEquals(t, w.noImageTexture);

    /// <summary>Every widget's first picture is on its plane (none fell back).</summary>
    private bool AllPicturesShown(int widgets) =>
        Container.childCount == widgets &&
        Container.EnumerateChildren().All(c => c.GetComponent<KelmarWidget>() is not { } w || Shown(w));

    /// <summary>
    /// The catalogue must be loaded before its entries are read, and the camera is aimed after
    /// that. The wait covers both the marker and its pictures, so the page has been fetched in full
    /// when the extra 30 frames run. Returns the marker's id, which names the row in the history.
    /// </summary>
    private string SeePage(int index, int widgets)
    {
        _host.LoadScene(ArScene.Demo);
        Assert.True(Settle(() => Object.FindObjectOfType<DeskCatalogue>() is { Loaded: true }));
        var marker = RecognitionService.Current.database.entries[index].id;
        RecognitionService.Current.simulatedCamera!.AimAt(index);
        Assert.True(Settle(() => Controller.CurrentMarker == marker && AllPicturesShown(widgets)), $"children {Container.childCount}");
        _host.Run(30);
        return marker;
    }

    /// <summary>Opens the history screen and taps the row of <paramref name="marker"/>, as a finger would.</summary>
    private void OpenFromHistory(string marker)
    {
        _host.LoadScene(SceneNames.History);
        Assert.True(Settle(() => Object.FindObjectOfType<HistoryList>()?.rows?.transform.childCount > 0));
        // A few frames let the layout place the rows before a screen position is read from one of
        // them.
        _host.Run(3);
        var row = Object.FindObjectOfType<HistoryList>()!.rows!.transform.EnumerateChildren()
            .Single(r => r.name == "Entree-" + marker);
        var at = row.GetComponent<RectTransform>()!.GetScreenRect().center;
        _host.Input.TouchDown(0, at.X - 200, at.Y);
        _host.Step();
        _host.Input.TouchUp(0, at.X - 200, at.Y);
        // The tap loads another scene, so the wait looks for a controller showing the page instead
        // of holding on to the list.
        Assert.True(Settle(() => Object.FindObjectOfType<ContentManager2>() is { IsShowingMarkerData: true }));
    }

    [Fact]
    public void A_recognised_page_is_listed_opens_without_its_print_and_opens_again_from_the_cache_once_the_server_stops()
    {
        var marker = SeePage(0, 3);
        // One recognition makes one entry, although the page stayed in view for many frames.
        var entry = Assert.Single(ScanHistory.Current.Entries());
        Assert.Equal((marker, "Panorama (images)", 1), (entry.Marker, entry.Title, entry.Count));
        Assert.EndsWith("page-thumb.png", entry.ThumbnailUrl);

        OpenFromHistory(marker);
        Assert.True(Settle(() => AllPicturesShown(3)));
        // As when the print leaves the view: the hint, « Recadrer » and cancel; recognition stays off meanwhile.
        Assert.True(Controller.AROptions!.activeSelf);
        Assert.True(Controller.reframeButton!.activeSelf);
        Assert.True(Controller.cancelButton!.activeSelf);
        Assert.False(Object.FindObjectOfType<CloudRecoBehaviour>()!.cloudRecoEnabled);
        Assert.False(Controller.DocumentServedOffline);
        // Opening a page from the list is not a new sighting, so its count stays at 1.
        Assert.Equal(1, ScanHistory.Current.Entries()[0].Count);

        // The page has been loaded while the server ran, so the cache holds its document and
        // pictures. With the server gone, the same three pictures can come from nowhere else.
        StopServer();
        OpenFromHistory(marker);
        Assert.True(Settle(() => AllPicturesShown(3)));
        Assert.True(Controller.DocumentServedOffline);

        Controller.OnCancel();
        _host.Step();
        Assert.Equal(0, Container.childCount);
        // Cancelling removes the content and turns recognition on again, so the next print can be
        // seen.
        Assert.True(Object.FindObjectOfType<CloudRecoBehaviour>()!.cloudRecoEnabled);
    }

    /// <summary>
    /// The same key leads to two places, depending on how the page was opened: back to the list for
    /// a page from the history, to the menu for one seen by the camera.
    /// </summary>
    [Fact]
    public void Escape_from_a_page_opened_from_the_history_goes_back_to_the_list_and_from_a_seen_page_to_the_menu()
    {
        var marker = SeePage(0, 3);
        OpenFromHistory(marker);
        _host.Input.PressKey(KeyCode.Escape);
        _host.Run(3);
        Assert.Equal(SceneNames.History, SceneManager.GetActiveScene().name);

        SeePage(0, 3);
        _host.Input.PressKey(KeyCode.Escape);
        _host.Run(3);
        Assert.Equal(SceneNames.MainSelection, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Offline_a_game_page_keeps_its_card_shut_and_says_why_and_a_page_never_kept_says_so()
    {
        // The winning scratch card's page: base plane and card.
        var game = SeePage(4, 2);
        // Switched off after the page has been seen, so it is in the cache and its card can be
        // built, but shut with an error.
        WebRequestService.Current.offline = true;

        OpenFromHistory(game);
        Assert.True(Settle(() => Container.GetComponentInChildren<GrattageScript>() is { } g && g.isError));
        Assert.Equal(ContentManager2.OfflineGameMessage, Container.GetComponentInChildren<GrattageScript>()!.errorMessage);

        // Written straight into the history, with no page ever fetched for it. This gives a row
        // that can be tapped although the cache has nothing to open.
        ScanHistory.Current.Record("jamais-vue", "Jamais gardée", "", DateTime.UtcNow);
        OpenFromHistory("jamais-vue");
        Assert.True(Settle(() => Controller.pano_error!.activeSelf));
        Assert.Equal(ContentManager2.NotKeptMessage, Controller.pano_error!.GetComponent<PanoError>()!.ui_errorMsg!.text);
        // The failure leaves no half-built page behind: no child of the container is a widget.
        Assert.Equal(0, Container.EnumerateChildren().Count(c => c.GetComponent<KelmarWidget>() is not null));
    }
}
