/*
 * Plays one long scenario in the AR scene: the simulated camera aims at a page, looks away and
 * returns, while the content moves between the marker and the screen overlay and the page's print
 * fades in and out. The constructor serves a one-page catalogue and its content document from
 * loopback and sets the static scene options before the test loads the scene. The steps build on
 * each other, so the state left by one is the starting point of the next. Fades are checked by
 * counting frames, since stepping makes their timing repeatable.
 */
using System.Text;
using Relief.Ar;
using Relief.App.Tests.Widgets;
using Relief.Engine.Recognition;
using Relief.Engine.Rendering;
using Relief.Scenes;

namespace Relief.App.Tests.Ar;

/// <summary>The content controller and the off-target presentation together, in the AR scene as the app builds it.</summary>
[Collection(StaticEvents.Name)]
public sealed class OffTargetSceneTests : IDisposable
{
    /// <summary>
    /// The served pictures differ in width (21, 42, 70 and 84), so the width of the texture on the
    /// plane tells which one it shows.
    /// </summary>
    private const int FullWidth = 84;

    private readonly TestHttpServer _server = new();
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);

    public OffTargetSceneTests()
    {
        _server.Picture("/print.jpg", 70, 99, 200);
        var low = _server.Picture("/low.jpg", 21, 30, 90);
        var thumb = _server.Picture("/thumb.jpg", 42, 60, 120);
        var full = _server.Picture("/full.jpg", FullWidth, 119, 160);
        Serve("/catalogue", """[{"id":"m1","metadata":"","title":"Affiche","width":210,"height":297,"picture":"print.jpg"}]""");
        // The content document's address carries its parts in the query: every request for it lands on /index.php.
        Serve("/index.php", $$$"""
            {"target_width":210,"target_height":297,"target_url":"{{{full}}}","target_thumb_url":"{{{thumb}}}",
             "target_low_lod_url":"{{{low}}}","data":{"nb_layouts":0,"layouts":[]}}
            """);
        SceneCatalog.RegisterAll();
        ArScene.StartAim = 0;
        ArScene.LookAwayAfter = 0f;
        ContentServer.BaseAddress = _server.Url("/");
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    private void Serve(string path, string body) => _server.Answer(path, 200, Encoding.UTF8.GetBytes(body));

    [Fact]
    public void Losing_the_marker_brings_the_content_and_its_print_to_the_screen_and_finding_it_takes_them_back()
    {
        _host.LoadScene(ArScene.Demo);
        var desk = Object.FindObjectOfType<DeskCatalogue>()!;
        Assert.True(_host.Settle(() => desk.Loaded));
        Assert.Equal(1, desk.PictureCount);
        var content = Object.FindObjectOfType<ContentManager2>()!;
        var container = content.AugmentationObject!.transform;
        var overlay = Object.FindObjectOfType<AnimationsManager>()!.OverlayPosition!.transform;
        var reframe = content.reframeButton!;
        var camera = RecognitionService.Current.simulatedCamera!;

        camera.AimAt(0);
        MarkerContent? plane = null;
        // Tracking, the plane and its full-size picture arrive at different times, so one
        // condition waits for the three. The assignment inside it keeps the plane for the checks
        // that follow.
        Assert.True(_host.Settle(() =>
            content.IsTracking3D && (plane = container.GetComponentInChildren<MarkerContent>()) is not null &&
            plane.imagePlane!.material.mainTexture?.width == FullWidth));
        var renderer = plane!.imagePlane!;
        Assert.False(renderer.enabled);
        Assert.False(reframe.activeSelf);
        // On the page the camera sees the print itself: its button has nothing to do.
        var show = content.backMarkerON!;
        var hide = content.backMarkerOFF!;
        Assert.False(show.activeSelf || hide.activeSelf);

        camera.LookAway();
        // The print turns on only once the content has reached the overlay, which the position and
        // rotation checks confirm.
        Assert.True(_host.StepUntil(() => renderer.enabled, 240));
        Assert.True(Vector3.Distance(overlay.position, container.position) < 0.01f);
        Near(overlay.rotation, container.rotation);
        Assert.True(reframe.activeSelf);
        Assert.True(content.AROptions!.activeSelf);
        // The fade starts near transparent, is partway after 15 frames and is complete after 35.
        Assert.InRange(renderer.material.GetColor("_BaseColor").a, 0f, 0.1f);
        _host.Run(15);
        Assert.InRange(renderer.material.GetColor("_BaseColor").a, 0.2f, 0.9f);
        _host.Run(20);
        Assert.Equal(1f, renderer.material.GetColor("_BaseColor").a, 3);
        Assert.True(renderer.enabled);
        Assert.True(hide.activeSelf);
        Assert.False(show.activeSelf);

        camera.AimAt(0);
        // Back on the marker, the container rests at the origin without rotation, so a length
        // below 0.01 means that it has arrived.
        Assert.True(_host.StepUntil(() => container.position.Length() < 0.01f, 240));
        Assert.False(reframe.activeSelf);
        Near(Quaternion.Identity, container.rotation);
        _host.Run(15);
        // The renderer must stay on while the print fades out; it goes off only when the alpha has
        // reached 0.
        Assert.True(renderer.enabled);
        Assert.InRange(renderer.material.GetColor("_BaseColor").a, 0.1f, 0.8f);
        _host.Run(20);
        Assert.False(renderer.enabled);
        Assert.Equal(0f, renderer.material.GetColor("_BaseColor").a, 3);
        Assert.False(show.activeSelf || hide.activeSelf);

        // Hidden by the user, the print stays hidden when the content comes to rest again, and its button keeps
        // saying what a press will do.
        camera.LookAway();
        Assert.True(_host.StepUntil(() => hide.activeSelf, 240));
        _host.Run(40);
        // Forty frames are more than the 35 a fade was given above, so the hidden state is checked
        // after the fade has ended.
        content.HideMarker();
        _host.Run(40);
        Assert.False(renderer.enabled);
        Assert.True(show.activeSelf);
        camera.AimAt(0);
        Assert.True(_host.StepUntil(() => container.position.Length() < 0.01f, 240));
        camera.LookAway();
        // Here the wait is for the show button, because the print itself is expected to stay off.
        Assert.True(_host.StepUntil(() => show.activeSelf, 240));
        _host.Run(40);
        Assert.False(renderer.enabled);
        Assert.False(hide.activeSelf);
        content.ShowMarker();
        _host.Run(40);
        Assert.True(renderer.enabled);
        Assert.True(hide.activeSelf && !show.activeSelf);
    }

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value of the dot
    /// product, which is 1 for equal rotations.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1f - 1e-4f, $"expected {expected}, got {actual}");
}
