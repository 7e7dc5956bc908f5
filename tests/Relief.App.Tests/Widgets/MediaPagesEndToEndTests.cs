/*
 * Runs the demo's AR scene against an embedded server and plays its media pages as a user would.
 * The constructor points the static settings at the server, loads the scene and waits for the
 * catalogue; after that, Widget aims the simulated camera at a page and waits for the recognised
 * content to appear. TapOn turns a widget's place in the scene into a touch on the screen. Three
 * tests share PlayingVideo and then leave the video in different ways, checking that no decoder
 * process survives.
 */
using System.Numerics;
using Relief.Ar;
using Relief.App.Tests.Ar;
using Relief.Engine.Platform;
using Relief.Engine.Recognition;
using Relief.Engine.Rendering;
using Relief.Scenes;
using Relief.Widgets;

namespace Relief.App.Tests.Widgets;

/// <summary>The demo's video and chroma pages in the AR scene on the embedded server, tapped through the screen.</summary>
[Collection(StaticEvents.Name)]
public sealed class MediaPagesEndToEndTests : IClassFixture<DemoServerFixture>, IDisposable
{
    private const int VideoPage = 1, ChromaPage = 2;
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);
    /// <summary>
    /// The port with its colon appears in the address a decoder is started with, so it serves as
    /// the marker for finding this server's decoders in the process table.
    /// </summary>
    private readonly string _port;
    /// <summary>
    /// Set by the test that disposes the host itself, so that Dispose does not do it a second time.
    /// </summary>
    private bool _disposed;

    public MediaPagesEndToEndTests(DemoServerFixture fixture)
    {
        _port = ":" + fixture.Server.BaseAddress.Port;
        // The address, base name, first-time flag and scene registrations have to be in place
        // before LoadScene, because the scene starts loading its catalogue from them.
        ContentServer.BaseAddress = fixture.Server.BaseAddress.ToString();
        ContentManager2.baseName = "";
        PlayerPrefs.SetInt(Relief.Shell.UIManager.FirstTimeKey, 1);
        SceneCatalog.RegisterAll();
        _host.LoadScene(ArScene.Demo);
        _host.Step();
        Assert.True(Settle(() => Object.FindObjectOfType<DeskCatalogue>()!.Loaded));
    }

    public void Dispose()
    {
        if (!_disposed) _host.Dispose();
    }

    private ContentManager2 Controller => Object.FindObjectOfType<ContentManager2>()!;
    private bool Settle(Func<bool> condition) => _host.Settle(condition, 20000);

    private T Widget<T>(int page) where T : Relief.Widgets.KelmarWidget
    {
        RecognitionService.Current.simulatedCamera!.AimAt(page);
        T? found = null;
        Assert.True(Settle(() => (found = Controller.AugmentationObject!.GetComponentInChildren<T>()) is not null));
        // Twenty more frames run after the widget is found, before a test works out where to tap
        // it.
        _host.Run(20);
        return found!;
    }

    private void TapOn(Relief.Widgets.KelmarWidget w)
    {
        var camera = Controller.arCamera!;
        // The tap follows the collider's projected position, so it does not depend on where the
        // page lies on the screen. Press and release get a frame each, so that they arrive as two
        // separate events.
        var at = camera.WorldToScreenPoint(w.elementCollider!.transform.position);
        _host.Input.TouchDown(0, at.X, at.Y);
        _host.Step();
        _host.Input.TouchUp(0, at.X, at.Y);
        _host.Step();
    }

    private ClickVideo PlayingVideo()
    {
        var video = Widget<ClickVideo>(VideoPage);
        Assert.True(Settle(() => video.Initialized));
        Assert.True(video.imagePlane!.gameObject.activeSelf);
        TapOn(video);
        Assert.True(Settle(() => video.playerCtrl3D!.isPlaying));
        // Without a decoder seen running here, a count of zero later on would prove nothing.
        Assert.True(DecoderProcesses.Running(_port) > 0);
        return video;
    }

    [Fact]
    public void The_video_page_plays_on_a_tap_and_cancel_leaves_no_decoder()
    {
        PlayingVideo();
        Controller.OnCancel();
        _host.Run(3);
        // The argument true includes inactive objects, so a widget that was merely hidden would be
        // found.
        Assert.Empty(Controller.AugmentationObject!.GetComponentsInChildren<ClickVideo>(true));
        Assert.Equal(0, DecoderProcesses.AfterSettling(_port));
    }

    [Fact]
    public void A_scene_change_leaves_no_decoder()
    {
        PlayingVideo();
        _host.LoadScene(Relief.Shell.SceneNames.MainSelection);
        _host.Run(3);
        Assert.Equal(0, DecoderProcesses.AfterSettling(_port));
    }

    [Fact]
    public void Closing_the_viewer_leaves_no_decoder()
    {
        PlayingVideo();
        // Disposing the host is the action under test, so the decoder count must come after it and
        // nothing may use the host any more.
        _host.Dispose();
        _disposed = true;
        Assert.Equal(0, DecoderProcesses.AfterSettling(_port));
    }

    [Fact]
    public void The_fullscreen_item_opens_the_player_and_the_back_key_returns_to_the_print()
    {
        var video = PlayingVideo();
        // A first tap started the video; this one, while it plays, opens the control panel, and
        // the fullscreen request waits until the panel reports itself opened.
        TapOn(video);
        Assert.True(Settle(() => video.ControlPanel!.status == Relief.Shell.MenuBurger.MenuBurgerStatus.OPENED));
        video.ShowVideoInFullscreen();
        _host.Step();
        var player = Object.FindObjectOfType<FullscreenVideoPlayer>()!;
        Assert.True(player.IsOpen);
        Assert.False(Controller.cancelButton!.activeSelf);
        _host.Input.KeyDown(Engine.InputSystem.KeyCode.Escape);
        _host.Step();
        _host.Input.KeyUp(Engine.InputSystem.KeyCode.Escape);
        _host.Step();
        Assert.False(player.IsOpen);
        Assert.True(Controller.cancelButton.activeSelf);
        // Leaving fullscreen with the back key must hand playback back to the print, not stop it.
        Assert.True(video.playerCtrl3D!.isPlaying);
    }

    [Fact]
    public void The_audio_layer_of_the_video_page_plays_on_a_tap()
    {
        var audio = Widget<ClickAudio>(VideoPage);
        // The tap has to wait for the clip, since the check for playing follows it without another
        // wait.
        Assert.True(Settle(() => audio.ClipReady));
        TapOn(audio);
        Assert.True(audio.audioPlayer!.isPlaying);
    }

    [Fact]
    public void The_chroma_page_plays_its_keyed_video_by_itself()
    {
        var chroma = Widget<ClickMeChroma>(ChromaPage);
        // No tap comes first: this page must start on its own.
        Assert.True(Settle(() => chroma.KeyedSurfaceShown));
        Assert.Equal(new Color(0f, 1f, 0f, 1f), chroma.KeyingMaterial!.GetColor("_keyingColor"));
        Assert.Equal(0.3f, chroma.KeyingMaterial.GetFloat("_thresh"), 5);
        Assert.False(chroma.errorOccurFlag!.activeSelf);
    }
}
