/*
 * Checks how an image widget works through its low, medium and full pictures, how it treats the
 * shared fallback picture, and how the marker plane's mesh is laid out. Level turns a short word
 * into a URL on the test server, Widget makes a live copy of the template, and init then starts
 * the loading. Downloads finish in real time, so the tests call Host.Settle to step frames until
 * the widget reports the wanted state, and only then look at it. Destruction is checked after one
 * further Host.Step.
 */
using Relief.Engine.Rendering;
using Relief.Scenes;
using Relief.Widgets;

namespace Relief.App.Tests.Widgets;

[Collection(StaticEvents.Name)]
public sealed class ImageContentTests : WidgetTestBase
{
    public ImageContentTests() : base(1280, 720, 4) { }

    /// <summary>
    /// A size such as "64x32" is split at the x and served as a picture 64 wide and 32 high. The
    /// empty word stays an empty URL, a level that is not named, while "garbage" answers 200 so
    /// that decoding fails rather than the download.
    /// </summary>
    private string Level(string name, string spec) => spec switch
    {
        "" => "",
        "missing" => Server.Answer("/" + name, 404, "not here"u8.ToArray()),
        "garbage" => Server.Answer("/" + name, 200, "this is no picture"u8.ToArray()),
        _ => Server.Picture("/" + name, int.Parse(spec.Split('x')[0]), int.Parse(spec.Split('x')[1])),
    };

    private ImageContent Widget()
    {
        var templates = new GameObject("templates");
        templates.SetActive(false);
        var template = ImageWidgetTemplate.Build(templates.transform, NoImage);
        var marker = new GameObject("AugmentationObject");
        var widget = Object.Instantiate(template, marker.transform).GetComponent<ImageContent>()!;
        Host.Step();
        return widget;
    }

    /// <summary>
    /// The rows with 4096 and 4097 mark the size limit: 4096x4096 is shown, but one side of 4097
    /// leaves the 64x32 medium picture in place without an error. The indicator stays on only where
    /// a named full level fails; a failed low or medium level still raises the error marker after
    /// the full picture arrives.
    /// </summary>
    [Theory]
    // low, medium, full → the picture left on the plane, error marker, indicator still shown
    [InlineData("16x8", "64x32", "4096x4096", "4096x4096", false, false)]
    [InlineData("16x8", "64x32", "4097x16", "64x32", false, false)]
    [InlineData("16x8", "64x32", "16x4097", "64x32", false, false)]
    [InlineData("missing", "64x32", "128x64", "128x64", true, false)]
    [InlineData("16x8", "garbage", "128x64", "128x64", true, false)]
    [InlineData("16x8", "64x32", "missing", "64x32", true, true)]
    [InlineData("garbage", "missing", "garbage", "noImage", true, true)]
    // Levels the document does not name: a layer with its full picture alone is no error.
    [InlineData("", "", "600x400", "600x400", false, false)]
    [InlineData("", "64x32", "128x64", "128x64", false, false)]
    [InlineData("16x8", "", "128x64", "128x64", false, false)]
    [InlineData("16x8", "64x32", "", "64x32", false, false)]
    [InlineData("missing", "", "128x64", "128x64", true, false)]
    [InlineData("", "", "missing", "noImage", true, true)]
    public void Levels_replace_each_other_and_failures_show_the_error_marker(string low, string medium, string full,
        string shown, bool error, bool waiting)
    {
        var w = Widget();
        Assert.False(w.imagePlane!.gameObject.activeSelf);
        Assert.False(w.waiting!.activeSelf);
        var (lowUrl, mediumUrl, fullUrl) = (Level("low", low), Level("medium", medium), Level("full", full));
        w.init(lowUrl, 0.25f, -0.25f, 0f, 0.5f, 0.25f, 0f, 0f, true, mediumUrl, fullUrl);
        Assert.Contains(lowUrl + "   " + mediumUrl + "    " + fullUrl, Host.Log.Lines);

        Assert.True(Host.Settle(() => w.imagePlane.gameObject.activeSelf));
        var lowPicture = w.CurrentPicture;
        Assert.True(w.waiting.activeSelf);
        // With 0.5 and 0.25 given to init, 0.5 × 0.1 and 0.25 × 0.2 both come to 0.05.
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.1f), w.waiting.transform.localScale);

        Assert.True(Host.Settle(() => w.LevelsSettled));
        var picture = w.CurrentPicture!;
        Assert.Equal(shown, shown == "noImage" ? picture.name : $"{picture.width}x{picture.height}");
        Assert.Equal(error, w.errorOccurFlag!.activeSelf);
        Assert.Equal(waiting, w.waiting.activeSelf);
        // The first picture is expected to be gone only if it was a level of its own and has since
        // been replaced; the shared fallback has to outlive the widget's changes.
        if (!ReferenceEquals(lowPicture, NoImage) && !ReferenceEquals(lowPicture, picture))
        {
            Host.Step();
            Assert.False(Object.Exists(lowPicture), "a replaced level is destroyed");
        }
        Assert.True(Object.Exists(NoImage));
    }

    [Fact]
    public void Destroying_a_widget_on_the_fallback_keeps_the_shared_fallback()
    {
        var w = Widget();
        w.init("", 0f, 0f, 0f, 1f, 1f, 0f, 0f, true, "", "");
        Assert.True(Host.Settle(() => w.LevelsSettled));
        Assert.Same(NoImage, w.CurrentPicture);
        Object.Destroy(w.gameObject);
        Host.Step();
        Assert.True(Object.Exists(NoImage));
    }

    [Fact]
    public void The_picture_plane_shows_the_picture_top_towards_minus_z_and_left_towards_plus_x()
    {
        var mesh = MarkerPlane.Create();
        // Corners are keyed by exact x and z, and ToDictionary throws on a repeated key, so this
        // also requires the vertices to be distinct corners.
        var at = mesh.vertices.Zip(mesh.uv).ToDictionary(p => (p.First.X, p.First.Z), p => p.Second);
        Assert.Equal(new Vector2(0, 1), at[(0.5f, -0.5f)]);
        Assert.Equal(new Vector2(1, 1), at[(-0.5f, -0.5f)]);
        Assert.Equal(new Vector2(0, 0), at[(0.5f, 0.5f)]);
        Assert.Equal(new Vector2(1, 0), at[(-0.5f, 0.5f)]);
        Assert.All(mesh.vertices, v => Assert.Equal(0f, v.Y));
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges gives the side a triangle faces, so a changed winding
            // order would fail here.
            var v = mesh.vertices;
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0, "faces +y");
        }
    }
}
