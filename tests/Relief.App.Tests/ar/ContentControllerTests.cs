/*
 * Drives the AR scene's content controller in a headless engine, with its content documents coming
 * from an HTTP server inside the test process. The constructor sets the static address and base
 * name, loads the scene and finds the controller; a test then calls the controller as recognition
 * and tracking would and steps frames until the result shows. Recognise registers the answer and
 * reports marker "m1", Document and Layer build the JSON, and AwaitDocument gives an answer time
 * to be handled where nothing is expected to appear. Because that configuration is static, the
 * class sits in a shared xUnit collection, whose classes do not run in parallel.
 */
using System.Text;
using Relief.Ar;
using Relief.Engine.Platform;
using Relief.App.Tests.Widgets;
using Relief.Engine.Rendering;
using Relief.Scenes;
using Relief.Widgets;

namespace Relief.App.Tests.Ar;

/// <summary>The content controller of the AR scene against documents served from loopback.</summary>
[Collection(StaticEvents.Name)]
public sealed class ContentControllerTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);
    private readonly TestHttpServer _server = new();
    private readonly ContentManager2 _controller;

    public ContentControllerTests()
    {
        // The address and base name are static and are set before the scene loads; the last test
        // shows that the base name present at loading decides the controller's appName.
        ContentServer.BaseAddress = _server.Url("/");
        ContentManager2.baseName = "";
        SceneCatalog.RegisterAll();
        _host.LoadScene(ArScene.Demo);
        _host.Step();
        _controller = Object.FindObjectOfType<ContentManager2>()!;
        _server.Picture("/low.png", 8, 8);
        _server.Picture("/pic.png", 16, 8);
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    private Transform Container => _controller.AugmentationObject!.transform;

    /// <summary>
    /// Builds one layer whose position and size are percentages of the marker, written as JSON
    /// strings. The picture source points at port 1 of loopback, not at the test server, so a
    /// layer's placement is checked without its picture.
    /// </summary>
    private static string Layer(string type, float x, float y, float w, float h, float elevation = 0f) =>
        $$"""
        {"id":0,"infos":{"inclinaison":"0","elevation":"{{elevation}}","positionX_percent":"{{x}}","positionY_percent":"{{y}}",
         "rotation":"0","width_percent":"{{w}}","height_percent":"{{h}}"},
         "content":{"type":{"format":"{{type}}"},"GUID":"g","file":{"source":"http://127.0.0.1:1/none.png","thumb":"x"} } }
        """;

    /// <summary>
    /// An empty width or height drops that key from the JSON altogether, which lets one helper
    /// produce both a zero size and a missing one.
    /// </summary>
    private string Document(string width, string height, params string[] layers)
    {
        var low = _server.Url("/low.png");
        var size = (width.Length > 0 ? $"\"target_width\":{width}," : "") + (height.Length > 0 ? $"\"target_height\":{height}," : "");
        return $$"""
            { {{size}} "target_url":"{{low}}","target_thumb_url":"{{low}}","target_low_lod_url":"{{low}}",
              "data":{"nb_layouts":{{layers.Length}},"layouts":[{{string.Join(",", layers)}}]} }
            """;
    }

    /// <summary>Serves <paramref name="body"/> as the content document and recognises marker "m1".</summary>
    private void Recognise(string body)
    {
        // The answer is registered before the marker is reported, since TargetCreated leads to the
        // request for it.
        _server.Answer("/index.php", 200, Encoding.UTF8.GetBytes(body));
        _controller.TargetCreated("m1", "");
    }

    /// <summary>Steps until the document was served and its answer had time to be handled.</summary>
    private void AwaitDocument()
    {
        // Waiting for the request alone is not enough: it is recorded before its answer has been
        // handled. Frames are therefore stepped for another 300 ms of real time, with the result
        // of Settle ignored because only the time matters.
        Assert.True(_host.Settle(() => _server.Received.Any(r => r.PathAndQuery.Contains("get_content/m1/"))));
        var until = Environment.TickCount64 + 300;
        _host.Settle(() => Environment.TickCount64 > until);
    }

    /// <summary>
    /// The layout's vertical axis is the scene's Z, so posY is compared with Z, while y is the
    /// height above the marker. Comparisons hold to five decimals.
    /// </summary>
    private static void AssertPlaced(KelmarWidget w, float posX, float posY, float sizeX, float sizeY, float y)
    {
        Assert.Equal(posX, w.transform.localPosition.X, 5);
        Assert.Equal(y, w.transform.localPosition.Y, 5);
        Assert.Equal(posY, w.transform.localPosition.Z, 5);
        Assert.Equal(sizeX, w.SizeX, 5);
        Assert.Equal(sizeY, w.SizeY, 5);
    }

    [Theory]
    // target width × height → marker sizeX, sizeY
    [InlineData("300", "300", 1f, 1f)]
    [InlineData("400", "200", 1f, 0.5f)]
    [InlineData("200", "400", 0.5f, 1f)]
    public void Marker_shape_gives_the_sizes_and_placements_of_the_base_plane_and_the_layers(string width, string height,
        float sx, float sy)
    {
        // Four layers give three children: the base plane and the two images, as the slide show
        // and the video add none. For 400 × 200, sx is 1 and sy 0.5, so the last image (25 %, 50
        // %, 50 % × 25 %) is expected at 0.25 and 0, sized 0.5 × 0.125, and its elevation of 0.1
        // becomes a height of 0.05.
        Recognise(Document(width, height,
            Layer("Image", 0, 0, 100, 100),
            Layer("SlideShow", 10, 10, 10, 10),
            Layer("Image", 25, 50, 50, 25, elevation: 0.1f),
            Layer("Video Kaltura", 10, 10, 10, 10)));
        Assert.True(_host.Settle(() => Container.childCount == 3));

        var plane = Container.GetChild(0).GetComponent<MarkerContent>()!;
        AssertPlaced(plane, 0.5f * sx, -0.5f * sy, sx, sy, -0.025f);
        Assert.Equal(_server.Url("/low.png"), plane.UrlImage);
        var whole = Container.GetChild(1).GetComponent<ImageContent>()!;
        AssertPlaced(whole, 0.5f * sx, -0.5f * sy, sx, sy, 0f);
        var part = Container.GetChild(2).GetComponent<ImageContent>()!;
        AssertPlaced(part, 0.5f * sx - 0.25f * sx, 0.5f * sy - 0.5f * sy, 0.5f * sx, 0.25f * sy, 0.05f);

        // Thirty more frames would reveal a child added late or the document being handled twice.
        _host.Run(30);
        Assert.Equal(3, Container.childCount);
        Assert.Single(_host.Log.Lines, l => l.StartsWith("JSON = ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("this is not a document")]
    [InlineData("{\"target_width\":100,")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    public void A_document_that_does_not_parse_creates_nothing_and_is_not_logged(string body)
    {
        Recognise(body);
        AwaitDocument();
        Assert.Equal(0, Container.childCount);
        // The request was logged, so the empty container comes from the answer and not from a
        // request that was never made.
        Assert.Single(_host.Log.Lines, l => l.StartsWith("URL = ", StringComparison.Ordinal));
        Assert.DoesNotContain(_host.Log.Lines, l => l.StartsWith("JSON = ", StringComparison.Ordinal));
        // A bad document does not end the showing of the marker: the user can still cancel it.
        Assert.True(_controller.IsShowingMarkerData);
        Assert.True(_controller.cancelButton!.activeSelf);
    }

    [Theory]
    // A zero or missing size would put the placements at infinity or NaN: the document counts as unreadable.
    [InlineData("0", "300")]
    [InlineData("300", "0")]
    [InlineData("", "300")]
    [InlineData("300", "")]
    [InlineData("-200", "300")]
    public void A_document_without_a_usable_target_size_creates_nothing(string width, string height)
    {
        // The layer is a valid one covering the whole marker, which leaves the target size as the
        // only reason for creating nothing.
        Recognise(Document(width, height, Layer("Image", 0, 0, 100, 100)));
        AwaitDocument();
        Assert.Equal(0, Container.childCount);
    }

    [Fact]
    public void A_marker_cancelled_while_its_document_is_on_the_way_gets_nothing_from_it()
    {
        // The 200 ms delay leaves room to cancel between the request's arrival and its answer; the
        // 500 ms wait below outlasts that delay, so a late answer would be caught.
        _server.Answer("/index.php", 200, Encoding.UTF8.GetBytes(Document("300", "300", Layer("Image", 0, 0, 100, 100))),
            delayMs: 200);
        _controller.TargetCreated("m1", "");
        Assert.True(_host.Settle(() => _server.Received.Any(r => r.PathAndQuery.Contains("get_content/m1/"))));
        _controller.OnCancel();
        var until = Environment.TickCount64 + 500;
        _host.Settle(() => Environment.TickCount64 > until);

        Assert.Equal(0, Container.childCount);
        Assert.DoesNotContain(_host.Log.Lines, l => l.StartsWith("JSON = ", StringComparison.Ordinal));
        Assert.False(_controller.IsShowingMarkerData);
    }

    [Theory]
    // marker shown first?, tracking events → tracked, AR options shown, re-frame control shown
    [InlineData(false, "lost", false, false, false)]
    [InlineData(false, "found,lost", false, false, false)]
    [InlineData(true, "found", true, false, false)]
    [InlineData(true, "found,lost", false, true, true)]
    [InlineData(true, "lost", false, false, false)]
    public void Tracking_events_move_the_controls_only_while_a_marker_is_shown(bool shown, string events, bool tracked,
        bool options, bool reframe)
    {
        // The calendar marker puts the controller in its showing state without a document, so
        // these cases need no answer from the server.
        if (shown) _controller.TargetCreated(ContentManager2.CalendarMarker, "");
        // The events run in order within one frame. With a marker shown, "found,lost" ends
        // untracked with both controls visible, whereas "lost" alone leaves them hidden because
        // tracking had not begun.
        foreach (var e in events.Split(','))
            if (e == "found") _controller.OnTrackingFound();
            else _controller.OnTrackingLost();
        _host.Step();

        Assert.Equal(tracked, _controller.IsTracking3D);
        Assert.Equal(options, _controller.AROptions!.activeSelf);
        Assert.Equal(reframe, _controller.reframeButton!.activeSelf);
        Assert.Equal(shown, _controller.cancelButton!.activeSelf);
    }

    [Fact]
    public void The_calendar_marker_shows_the_calendar_template_and_requests_nothing()
    {
        _controller.TargetCreated(ContentManager2.CalendarMarker, "");
        _host.Run(5);
        Assert.Equal(1, Container.childCount);
        Assert.Equal(_controller.calendarWidget!.name, Container.GetChild(0).name.Replace("(Clone)", ""));
        Assert.True(Container.GetChild(0).gameObject.activeInHierarchy);
        Assert.DoesNotContain(_host.Log.Lines, l => l.StartsWith("URL = ", StringComparison.Ordinal));
        // A request would be made in the background, so 200 ms of real time pass before its
        // absence is checked.
        var until = Environment.TickCount64 + 200;
        _host.Settle(() => Environment.TickCount64 > until);
        Assert.DoesNotContain(_server.Received, r => r.PathAndQuery.Contains("get_content"));
    }

    [Fact]
    public void A_run_started_in_the_ar_scene_makes_this_install_s_identifier_and_the_start_up_app_name_replaces_the_scene_one()
    {
        var id = _controller.UserGUID;
        // The pattern is a random (version 4) UUID in lower case: the third group starts with 4
        // and the fourth with 8, 9, a or b.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id);
        Assert.Equal(id, PlayerPrefs.GetString(Relief.Shell.UserIdentity.Key));
        Assert.Equal(id, Object.FindObjectOfType<CaptureAndSendScreen>()!.UDID_User);
        Assert.Equal(ArScene.AppName, _controller.appName);
        // The body is irrelevant here: the address is logged within TargetCreated, before a frame
        // is stepped.
        Recognise("x");
        Assert.Contains($"URL = {_server.Url("/")}index.php?/WSC/get_content/m1/{ArScene.AppName}/{id}/", _host.Log.Lines);

        // Loading the scene again creates a new controller, which must take the new name but keep
        // the stored identifier. The name is static, so the finally block clears it even when an
        // assertion fails.
        ContentManager2.baseName = "other-app";
        try
        {
            _host.LoadScene(ArScene.Demo);
            _host.Run(2);
            Assert.Equal("other-app", Object.FindObjectOfType<ContentManager2>()!.appName);
            Assert.Equal(id, Object.FindObjectOfType<ContentManager2>()!.UserGUID);
        }
        finally
        {
            ContentManager2.baseName = "";
        }
    }
}
