/*
 * Clones object widgets from a template and takes them through download, cache, import, fitting,
 * dissolve, menu and removal, with a test server answering for the model address. The constructor
 * builds the template under an inactive parent, a ten-unit marker and a fitter; Widget then clones
 * and initialises one widget, and Settled runs frames until it has its model or shows its error
 * marker. Widgets share the cache on disk through their GUID, which names both the folder and the
 * file. A test that needs a real download therefore uses an identifier of its own, and RequestsFor
 * tells a download from a cache hit.
 */
using System.Text;
using Relief.App.Tests.Widgets;
using Relief.Engine.PhysicsSystem;
using Relief.Engine.Platform;
using Relief.Engine.Rendering;
using Relief.Scenes;
using Relief.Viewer3D;
using Relief.Widgets;
using Status = Relief.Shell.MenuBurger.MenuBurgerStatus;

namespace Relief.App.Tests.Viewer3D;

/// <summary>A box one unit wide and deep and two high, standing on y = 0, as an OBJ file.</summary>
internal static class Models
{
    public static byte[] TallBox()
    {
        var obj = new StringBuilder("o box\n");
        // The first four vertices are the ring at z = 0 and the last four the ring at z = 1. OBJ
        // faces count vertices from 1, so the quads below use 1 to 4 and 5 to 8.
        foreach (var (x, y, z) in new[] { (0, 0, 0), (1, 0, 0), (1, 2, 0), (0, 2, 0), (0, 0, 1), (1, 0, 1), (1, 2, 1), (0, 2, 1) })
            obj.Append($"v {x} {y} {z}\n");
        obj.Append("f 1 2 3 4\nf 5 8 7 6\nf 1 5 6 2\nf 2 6 7 3\nf 3 7 8 4\nf 5 1 4 8\n");
        return Encoding.ASCII.GetBytes(obj.ToString());
    }
}

[Collection(StaticEvents.Name)]
public sealed class ObjectWidgetTests : WidgetTestBase
{
    private readonly Transform _augmentation;
    private readonly GameObject _template;

    public ObjectWidgetTests() : base(1280, 720)
    {
        var templates = new GameObject("Templates");
        // Inactive before the template is built, so that the template's components do not wake;
        // clones made under the active augmentation do.
        templates.SetActive(false);
        _template = ObjectWidgetTemplate.Build(templates.transform);
        // As in the AR scene: the marker's longer side is 10 world units.
        _augmentation = new GameObject("AugmentationObject").transform;
        _augmentation.localScale = new Vector3(10f);
        new GameObject("fitter").AddComponent<ResizeBoundingBox>();
        Host.Step();
    }

    private Click3D Widget(string guid, string url, bool autoplay, float sizeX = 0.6f, float sizeY = 0.3f)
    {
        var widget = Object.Instantiate(_template, _augmentation).GetComponent<Click3D>()!;
        // Set before init, because with autoplay the model starts without a tap and its cache
        // folder takes this name.
        widget.GUID = guid;
        widget.init("", 0.3f, -0.2f, 30f, sizeX, sizeY, 10f, 0f, autoplay, url);
        return widget;
    }

    /// <summary>
    /// Failure settles a widget as well as success, so a caller still has to check which of the two
    /// it got.
    /// </summary>
    private bool Settled(Click3D w) => Host.Settle(() => w.HasBeenDownloaded || w.errorOccurFlag!.activeSelf, 30000);

    private int RequestsFor(string path) => Server.Received.Count(r => r.PathAndQuery == path);

    /// <summary>
    /// 0.052 is 5.2 per cent: the fraction is dropped and a zero fills the second digit, giving 05.
    /// </summary>
    [Theory]
    [InlineData(0.052f, " 05 %")]
    [InlineData(0.5f, " 50 %")]
    [InlineData(1f, " 100 %")]
    [InlineData(0f, " 00 %")]
    public void The_progress_label_shows_whole_per_cents_with_two_digits_at_least(float progress, string label) =>
        Assert.Equal(label, Click3D.ProgressLabel(progress));

    /// <summary>
    /// In these cases the depth z is sizeY and the height y is the longer of the two sides: 0.4 by
    /// 0.2 gives (0.4, 0.4, 0.2).
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f, 0.4f, 0.4f, 0.4f)]
    [InlineData(0.2f, 0.4f, 0.2f, 0.4f, 0.4f)]
    [InlineData(0.4f, 0.2f, 0.4f, 0.4f, 0.2f)]
    public void The_container_takes_the_layer_s_size_and_height_by_its_ratio(float sizeX, float sizeY, float x, float y, float z)
    {
        var w = Widget("abc", "", autoplay: false, sizeX, sizeY);
        Assert.Equal(new Vector3(x, y, z), w.widgetContainer!.transform.localScale);
        Assert.Equal(new Vector3(-0.5f * sizeX, 0f, 0.5f * sizeY), w.widgetContainer.transform.localPosition);
        // This undoes the parent's uneven footprint: for 0.4 by 0.2 the factor is 2, and 0.2 × 2 =
        // 0.4 makes the placeholder as deep as it is wide.
        Assert.Equal(1f / (sizeY / sizeX), w.container!.transform.localScale.Z, 4);
    }

    [Fact]
    public void A_widget_without_a_model_address_shows_its_error_marker_and_takes_no_taps()
    {
        // Autoplay is on, yet an empty address leads straight to the error state without a
        // download being started.
        var w = Widget("abc", "", autoplay: true);
        Assert.True(w.errorOccurFlag!.activeSelf);
        Assert.False(w.widgetContainer!.GetComponent<Collider>()!.enabled);
        Assert.False(w.text3d!.gameObject.activeSelf);
        Assert.False(w.IsDownloading);
    }

    [Fact]
    public void A_model_downloads_once_into_its_cache_folder_then_stands_fitted_and_dissolves_in()
    {
        // The delay keeps the download under way while the asserts after the tap read the first
        // label and the hidden placeholder.
        var url = Server.Answer("/box.obj", 200, Models.TallBox(), delayMs: 300);
        var w = Widget("box-guid", url, autoplay: false);
        Assert.True(w.container!.activeSelf);
        w.TriggerAction();
        Assert.Equal("0 %", w.text3d!.text);
        Assert.True(w.text3d.gameObject.activeSelf);
        Assert.False(w.container.activeSelf);

        Assert.True(Settled(w));
        Assert.False(w.errorOccurFlag!.activeSelf);
        Assert.Contains("PATH is new ", Host.Log.Lines);
        var file = Path.Combine(Application.temporaryCachePath, "box-guid", "box-guid.fbx");
        // The bytes are stored unchanged under an .fbx name although they are OBJ text, and the
        // import still works: the extension does not decide the format.
        Assert.Equal(Models.TallBox(), File.ReadAllBytes(file));

        // Fitted into the layer's box (0.6 × 0.6 × 0.3 marker units, 10 world units each): the box, two units high
        // and one deep, is limited by the layer's depth.
        var faceContainer = w.faceContainer!.transform;
        var model = faceContainer.GetChild(0);
        Assert.Equal(EulerAngles.ToQuaternion(10f, 30f, 0f), model.localRotation);
        // Bounds follow the world axes, so the tilt and turn must go before they can give the
        // box's own sides.
        model.localRotation = Quaternion.Identity;
        var size = model.GetComponentInChildren<Renderer>()!.bounds.size;
        // The layer measures 6 × 6 × 3 world units and the model 1 × 2 × 1. The ratios are 6, 3
        // and 3, and the smallest makes the model 3 × 6 × 3.
        Assert.Equal(6f, size.Y, 2);
        Assert.Equal(3f, size.X, 2);
        Assert.Equal(3f, size.Z, 2);
        Assert.Same(faceContainer.GetComponent<BoxCollider>(), w.elementCollider);
        Assert.Equal(new Vector3(0.1f), w.face!.transform.localScale);
        var dissolve = w.GetComponent<DissolveManager>()!;
        Assert.True(dissolve.IsDissolving);
        Assert.NotNull(w.FullScreenObject);
        // The full-screen copy is ready as soon as the model is, but stays hidden until it is
        // asked for.
        Assert.False(w.FullScreenObject!.activeSelf);

        // The same GUID finds the folder the first widget filled, so the request count stays at
        // one.
        var second = Widget("box-guid", url, autoplay: true);
        Assert.True(Settled(second));
        Assert.Contains("PATH DETECTED ", Host.Log.Lines);
        Assert.Equal(1, RequestsFor("/box.obj"));
        // Long enough for the first widget's dissolve to end, which gives its materials their
        // Standard shader back.
        Host.Run(120);
        Assert.False(dissolve.IsDissolving);
        Assert.All(model.GetComponentsInChildren<Renderer>().SelectMany(r => r.sharedMaterials), m => Assert.Equal("Standard", m.shader.name));
    }

    [Fact]
    public void A_cache_folder_without_its_file_fails_the_import_and_is_removed_so_the_next_widget_downloads()
    {
        var url = Server.Answer("/box.obj", 200, Models.TallBox());
        // The folder alone counts as a cache hit, so no request is sent and the import finds no
        // file. Removing the folder after that failure is what lets the next widget with this GUID
        // download.
        Directory.CreateDirectory(Path.Combine(Application.temporaryCachePath, "empty-guid"));
        var w = Widget("empty-guid", url, autoplay: true);
        Assert.True(Settled(w));
        Assert.Contains("PATH DETECTED ", Host.Log.Lines);
        Assert.True(w.errorOccurFlag!.activeSelf);
        Assert.False(Directory.Exists(Path.Combine(Application.temporaryCachePath, "empty-guid")));
        Assert.Equal(0, RequestsFor("/box.obj"));

        var again = Widget("empty-guid", url, autoplay: true);
        Assert.True(Settled(again));
        Assert.False(again.errorOccurFlag!.activeSelf);
        Assert.Equal(1, RequestsFor("/box.obj"));
    }

    /// <summary>
    /// The first value only labels a failing case; the other two are what the server answers.
    /// </summary>
    public static TheoryData<string, int, byte[]> BadAnswers() => new()
    {
        { "a missing file", 404, Encoding.ASCII.GetBytes("not found") },
        { "a picture", 200, Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8/5+hHgAHggJ/PchI7wAAAABJRU5ErkJggg==") },
        { "an empty body", 200, [] },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_download_that_is_no_model_ends_in_the_error_state(string what, int status, byte[] body)
    {
        var url = Server.Answer("/bad.fbx", status, body);
        // Status and body length make a different GUID for each case, so none of them finds a
        // folder left by another.
        var w = Widget("bad-" + status + body.Length, url, autoplay: true);
        Assert.True(Settled(w), what);
        Assert.True(w.errorOccurFlag!.activeSelf);
        Assert.False(w.widgetContainer!.GetComponent<Collider>()!.enabled);
        Assert.False(w.gears!.activeSelf);
        Assert.Equal(0, w.faceContainer!.transform.childCount);
    }

    /// <summary>
    /// The identifier becomes a folder and a file name, so one with a separator, a parent step or
    /// no characters is refused before any request is sent.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    public void A_model_identifier_that_could_leave_the_cache_folder_is_refused(string guid)
    {
        var url = Server.Answer("/box.obj", 200, Models.TallBox());
        var w = Widget(guid, url, autoplay: true);
        Host.Run(5);
        Assert.True(w.errorOccurFlag!.activeSelf);
        Assert.Equal(0, RequestsFor("/box.obj"));
        Assert.False(Directory.Exists(Path.Combine(Application.temporaryCachePath, "..", "escape")));
    }

    [Fact]
    public void The_menu_pops_open_for_five_seconds_and_any_tap_elsewhere_folds_it()
    {
        // The menu does not depend on a model: it opens even on a widget without an address.
        var w = Widget("abc", "", autoplay: false);
        Host.Step();
        w.Show3DMenu();
        Assert.True(w.controlPanel!.gameObject.activeSelf);
        Host.Run(60);
        Assert.Equal(Status.OPENED, w.controlPanel.status);
        Host.Run(230); // 4.8 s after the open
        Assert.Equal(Status.OPENED, w.controlPanel.status);
        // 350 frames in all, about 5.8 s: the five seconds are over and the folding flight has had
        // time to end.
        Host.Run(60);
        Assert.Equal(Status.CLOSED, w.controlPanel.status);

        w.Show3DMenu();
        Host.Run(60);
        // The tapped collider belongs to an unrelated object. The menu starts to fold at once,
        // well before its five seconds are up.
        w.TriggerWidgetAction(new GameObject("elsewhere").AddComponent<BoxCollider>());
        Assert.Equal(Status.CLOSING, w.controlPanel.status);
        Assert.True(w.CanClick);
    }

    [Fact]
    public void Close_hides_the_model_and_its_copy_and_shows_the_placeholder_again()
    {
        var url = Server.Answer("/box.obj", 200, Models.TallBox());
        var w = Widget("close-guid", url, autoplay: true);
        Assert.True(Settled(w));
        // The copy is hidden by default, so it is shown first; otherwise the assert after close
        // would hold without close doing anything.
        w.FullScreenObject!.SetActive(true);
        w.close();
        Assert.True(w.container!.activeSelf);
        Assert.False(w.faceContainer!.activeSelf);
        Assert.False(w.FullScreenObject.activeSelf);
    }

    [Fact]
    public void A_widget_destroyed_while_its_model_imports_leaves_nothing_behind()
    {
        var url = Server.Answer("/box.obj", 200, Models.TallBox());
        var w = Widget("gone-guid", url, autoplay: true);
        // The gears show while the model imports, so waiting for them places the destruction in
        // the middle of the import.
        Assert.True(Host.Settle(() => w.gears!.activeSelf));
        var before = Object.FindObjectsOfType<MeshFilter>().Length;
        Object.Destroy(w.gameObject);
        Host.Run(120);
        // The count before included the widget's own meshes. It must fall, so those are gone and
        // the import has not put as many back.
        Assert.True(Object.FindObjectsOfType<MeshFilter>().Length < before);
        // The OBJ text names its object box, so a transform of that name would be a model that
        // arrived after its widget had gone.
        Assert.DoesNotContain(Object.FindObjectsOfType<Transform>(), t => t.name == "box");
    }
}
