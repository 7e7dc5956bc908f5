/*
 * Runs the AR scene headless against a real embedded content server and checks how page content is
 * laid, cancelled, lost, replaced and found again. The constructor sets the static server address
 * and the PlayerPrefs before it loads the scene, so the scene starts with them in place. Each case
 * then aims the simulated camera at a marker index, settles until the controller has laid the
 * expected children, and asserts on the container, the recognition switch and the log. Requests
 * are counted from the log's "URL = " lines, not on the server.
 */
using Relief.Ar;
using Relief.Engine.Platform;
using Relief.Engine.Recognition;
using Relief.Engine.Rendering;
using Relief.Engine.UI;
using Relief.Scenes;
using Relief.App.Tests.Widgets;
using Relief.Widgets;

namespace Relief.App.Tests.Ar;

/// <summary>One embedded content server with the demo catalogue, shared by the end-to-end cases.</summary>
public sealed class DemoServerFixture : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("relief-ar-e2e-").FullName;

    /// <summary>
    /// Blocks on the asynchronous start because a constructor cannot await; the field initialiser
    /// has already made the data folder by then.
    /// </summary>
    public DemoServerFixture() =>
        Server = Relief.Server.EmbeddedServer.StartAsync(_data, _ => { }).GetAwaiter().GetResult();

    public Relief.Server.EmbeddedServerHandle Server { get; }

    public void Dispose()
    {
        // The server stops first because the folder was given to it as its data, and files still
        // open in it could make the delete fail.
        Server.Dispose();
        Directory.Delete(_data, recursive: true);
    }
}

/// <summary>
/// xUnit builds a new instance, and so a new host and scene, for each case, while the fixture's
/// server lives for the whole class. Cases of one collection do not run in parallel, which matters
/// here because the setup writes to statics.
/// </summary>
[Collection(StaticEvents.Name)]
public sealed class ArSceneEndToEndTests : IClassFixture<DemoServerFixture>, IDisposable
{
    private const string User = "user-7f3a";

    // The demo's pages are A4 portrait (210 × 297): the longer side is the height.
    private const float PageX = 210f / 297f;
    private const float PageY = 1f;

    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);
    private readonly string _address;

    public ArSceneEndToEndTests(DemoServerFixture fixture)
    {
        _address = fixture.Server.BaseAddress.ToString();
        ContentServer.BaseAddress = _address;
        ContentManager2.baseName = "";
        PlayerPrefs.SetString("UserGUID", User);
        // Past the first launch: the terms of use would cover the view and take the taps.
        PlayerPrefs.SetInt(Relief.Shell.UIManager.FirstTimeKey, 1);
        SceneCatalog.RegisterAll();
        _host.LoadScene(ArScene.Demo);
        _host.Step();
        // Marker ids are read by index from the recognition database, so a case can only aim once
        // the catalogue has loaded.
        Assert.True(Settle(() => Object.FindObjectOfType<DeskCatalogue>()!.Loaded));
        Assert.True(Object.FindObjectOfType<DeskCatalogue>()!.PictureCount > 2);
    }

    public void Dispose() => _host.Dispose();

    private ContentManager2 Controller => Object.FindObjectOfType<ContentManager2>()!;
    private Transform Container => Controller.AugmentationObject!.transform;
    private static string MarkerId(int index) => RecognitionService.Current.database.entries[index].id;
    /// <summary>
    /// Filtered anew on each read, so a later read also sees later requests. These checks depend on
    /// the exact prefix of that log line.
    /// </summary>
    private string[] Requests => [.. _host.Log.Lines.Where(l => l.StartsWith("URL = ", StringComparison.Ordinal))];

    private bool Settle(Func<bool> condition) => _host.Settle(condition, 20000);

    /// <summary>Aims at a demo marker and waits for its base plane and every picture widget to exist.</summary>
    private void AimAndLoad(int index, int expectedChildren)
    {
        RecognitionService.Current.simulatedCamera!.AimAt(index);
        // Both conditions are needed: the marker id tells which page is current, and the child
        // count (base plane plus widgets) tells that its layers have arrived.
        Assert.True(Settle(() => Controller.CurrentMarker == MarkerId(index) && Container.childCount == expectedChildren),
            $"children {Container.childCount}");
        _host.Run(10);
    }

    /// <summary>
    /// The container's origin is the centre of the print and y is the height above it, so posY is
    /// compared with the local Z. Values are compared to 4 decimals.
    /// </summary>
    private static void AssertPlaced(KelmarWidget w, float posX, float y, float posY, float sizeX, float sizeY)
    {
        Assert.Equal(posX, w.transform.localPosition.X, 4);
        Assert.Equal(y, w.transform.localPosition.Y, 4);
        Assert.Equal(posY, w.transform.localPosition.Z, 4);
        Assert.Equal(sizeX, w.SizeX, 4);
        Assert.Equal(sizeY, w.SizeY, 4);
    }

    [Fact]
    public void Aiming_at_a_marker_requests_its_document_once_and_lays_the_base_plane_then_its_picture_layers()
    {
        AimAndLoad(0, 3);

        var marker = MarkerId(0);
        Assert.Equal([$"URL = {_address}index.php?/WSC/get_content/{marker}/{ArScene.AppName}/{User}/"], Requests);
        Assert.Contains("detected new Marker: " + marker, _host.Log.Lines);
        Assert.Equal(User, Controller.UserGUID);

        // The base plane first, covering the whole marker, just under it.
        var plane = Container.GetChild(0).GetComponent<MarkerContent>()!;
        AssertPlaced(plane, 0.5f * PageX, -0.025f, -0.5f * PageY, PageX, PageY);
        Assert.False(plane.imagePlane!.enabled);

        // The two "Image" layers of the panorama page; its slide show and Kaltura video have no widget yet.
        var panorama = Container.GetChild(1).GetComponent<ImageContent>()!;
        // Offsets count from the page edge at x = +PageX/2 and z = -PageY/2. With PageX ≈ 0.7071
        // this gives x = 0.3535 - 0.0442 = 0.3094, z = 0.2 - 0.5 = -0.3 and a size of 0.6187 ×
        // 0.3.
        AssertPlaced(panorama, 0.5f * PageX - PageX * 0.0625f, 0f, PageY * 0.2f - 0.5f * PageY, PageX * 0.875f, PageY * 0.3f);
        var detail = Container.GetChild(2).GetComponent<ImageContent>()!;
        // The second layer lies 0.01 higher than the first. Its x is negative, (0.5 - 0.66) ×
        // 0.7071 ≈ -0.1131, so it starts past the middle of the page.
        AssertPlaced(detail, 0.5f * PageX - PageX * 0.66f, 0.01f, PageY * 0.6f - 0.5f * PageY, PageX * 0.28f, PageY * 0.18f);

        Assert.False(Controller.scanLine!.GetComponent<Renderer>()!.enabled);
        Assert.True(Controller.cancelButton!.activeSelf);
        Assert.Single(Requests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_clears_the_container_shows_the_scan_line_and_a_second_marker_then_works(bool tapTheButton)
    {
        AimAndLoad(0, 3);
        // The references are kept so that, after the cancel, Object.Exists can tell destroyed
        // objects from ones merely taken out of the container.
        var before = Container.EnumerateChildren().Select(c => c.gameObject).ToArray();
        var reco = Object.FindObjectOfType<CloudRecoBehaviour>()!;
        Assert.False(reco.cloudRecoEnabled);

        // The camera turns before the cancel, so the second marker is already in view when
        // recognition is switched on again.
        RecognitionService.Current.simulatedCamera!.AimAt(1);
        if (tapTheButton)
        {
            var at = Controller.cancelButton!.GetComponent<RectTransform>()!.GetScreenRect().center;
            _host.Input.TouchDown(0, at.X, at.Y);
            // The press and the release fall in different frames; the shared step below then
            // handles the release, or the direct OnCancel call.
            _host.Step();
            _host.Input.TouchUp(0, at.X, at.Y);
        }
        else Controller.OnCancel();
        _host.Step();

        Assert.Equal(0, Container.childCount);
        Assert.All(before, o => Assert.False(Object.Exists(o)));
        Assert.False(Controller.IsShowingMarkerData);
        Assert.True(Controller.scanLine!.GetComponent<Renderer>()!.enabled);
        Assert.True(reco.cloudRecoEnabled);
        Assert.False(Controller.cancelButton!.activeSelf);

        // The video page: its base plane, then its video and its sound layers.
        Assert.True(Settle(() => Controller.CurrentMarker == MarkerId(1) && Container.childCount >= 3));
        _host.Run(10);
        Assert.Equal(2, Requests.Length);
        Assert.Equal($"URL = {_address}index.php?/WSC/get_content/{MarkerId(1)}/{ArScene.AppName}/{User}/", Requests[1]);
        Assert.Equal(3, Container.childCount);
        Assert.NotNull(Container.GetChild(0).GetComponent<MarkerContent>());
        Assert.NotNull(Container.GetChild(1).GetComponent<ClickVideo>());
        Assert.NotNull(Container.GetChild(2).GetComponent<ClickAudio>());
        Assert.False(Controller.scanLine.GetComponent<Renderer>()!.enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Another_page_seen_while_the_content_rests_on_screen_replaces_it_unless_the_setting_keeps_it(bool keep)
    {
        PlayerPrefs.SetInt(ContentManager2.KeepPageUntilCancelSetting, keep ? 1 : 0);
        try
        {
            AimAndLoad(0, 3);
            var first = Container.EnumerateChildren().Select(c => c.gameObject).ToArray();
            var camera = RecognitionService.Current.simulatedCamera!;
            camera.LookAway();
            // Lost tracking together with the reframe button marks the state in which the content
            // rests on screen.
            Assert.True(Settle(() => !Controller.IsTracking3D && Controller.reframeButton!.activeSelf));
            _host.Run(30);

            camera.AimAt(1);
            if (keep)
            {
                // Nothing is expected to happen, so there is no condition to settle on; 240 frames
                // are run instead to give a wrong replacement time to show.
                _host.Run(240);
                Assert.Equal(MarkerId(0), Controller.CurrentMarker);
                Assert.Single(Requests);
                Assert.All(first, o => Assert.True(Object.Exists(o)));
                return;
            }
            // The page the camera sees now: the old content went by the cancel path, the new one is laid and followed.
            Assert.True(Settle(() => Controller.CurrentMarker == MarkerId(1) && Container.childCount == 3 && Controller.IsTracking3D));
            Assert.All(first, o => Assert.False(Object.Exists(o)));
            Assert.Equal(2, Requests.Length);
            Assert.EndsWith($"/{MarkerId(1)}/{ArScene.AppName}/{User}/", Requests[1]);
            Assert.NotNull(Container.GetChild(1).GetComponent<ClickVideo>());
            // The container's return to within 0.01 of the world origin shows that the new page is
            // followed, not just laid.
            Assert.True(Settle(() => Container.position.Length() < 0.01f));
            Assert.False(Object.FindObjectOfType<CloudRecoBehaviour>()!.cloudRecoEnabled);

            // And back: the second page is lost as the camera turns to the first, which takes over in its turn.
            camera.AimAt(0);
            Assert.True(Settle(() => Controller.CurrentMarker == MarkerId(0) && Container.childCount == 3 && Controller.IsTracking3D));
            Assert.Equal(3, Requests.Length);
        }
        finally
        {
            // Runs after the early return of the keep case too, so the setting does not leak into
            // the next case through PlayerPrefs.
            PlayerPrefs.DeleteKey(ContentManager2.KeepPageUntilCancelSetting);
        }
    }

    [Fact]
    public void A_lost_page_seen_again_comes_back_without_a_new_request()
    {
        AimAndLoad(0, 3);
        var camera = RecognitionService.Current.simulatedCamera!;
        camera.LookAway();
        Assert.True(Settle(() => !Controller.IsTracking3D && Controller.reframeButton!.activeSelf));
        _host.Run(30);
        camera.AimAt(0);
        // Tracking alone is not enough: the content must also have moved back from its resting
        // place onto the page.
        Assert.True(Settle(() => Controller.IsTracking3D && Container.position.Length() < 0.01f));
        Assert.Single(Requests);
        Assert.Equal(3, Container.childCount);
        Assert.False(Object.FindObjectOfType<CloudRecoBehaviour>()!.cloudRecoEnabled);
    }

    [Fact]
    public void The_calendar_page_stands_within_its_print_rests_within_the_screen_and_is_recorded_in_the_history()
    {
        const int calendar = 8;
        AimAndLoad(calendar, 1);
        // Single also fails on a duplicate, so the scan must have left exactly one entry for this
        // marker.
        Assert.Equal("Calendrier", Relief.History.ScanHistory.Current.Entries().Single(e => e.Marker == MarkerId(calendar)).Title);
        var renderers = Container.GetChild(0).GetComponentsInChildren<Renderer>();
        Assert.Contains(renderers, r => r is TextMesh t && t.text == DateTime.Now.Day.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var r in renderers)
        foreach (var corner in r.bounds.Corners())
        {
            var p = Container.InverseTransformPoint(corner);
            // In container space the print spans ±0.3535 in x and ±0.5 in z; 0.001 is added for
            // rounding, and the height must stay between -0.01 and 0.6.
            Assert.True(MathF.Abs(p.X) <= 0.5f * PageX + 1e-3f && MathF.Abs(p.Z) <= 0.5f * PageY + 1e-3f && p.Y is > -0.01f and < 0.6f,
                $"{r.gameObject.name} reaches {p} off the print");
        }

        RecognitionService.Current.simulatedCamera!.LookAway();
        Assert.True(Settle(() => !Controller.IsTracking3D && Controller.reframeButton!.activeSelf));
        _host.Run(10);
        var camera = Camera.main!;
        foreach (var r in renderers)
        foreach (var corner in r.bounds.Corners())
        {
            // The same renderers are measured again, since their bounds have moved with the
            // content. The limits are the 1280 × 720 given to the host, so both must change
            // together.
            var s = camera.WorldToScreenPoint(corner);
            Assert.True(s.X is >= 0f and <= 1280f && s.Y is >= 0f and <= 720f, $"{r.gameObject.name} reaches {s} off the screen");
        }
    }
}
