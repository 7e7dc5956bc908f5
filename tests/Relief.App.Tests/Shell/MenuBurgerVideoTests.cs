/*
 * Checks how a burger menu waits for its transition videos before it counts as opened or closed.
 * The constructor generates a real short clip with ffmpeg, which must be available, and builds by
 * hand a canvas with one landscape mode and a video player. The tests then open and close the menu
 * and follow its status while the host runs frames, first with good clips, then with a broken one
 * and none at all.
 */
using Relief.App.Tests.Widgets;
using Relief.Engine.Media;
using Relief.Engine.UI;
using Relief.Scenes;
using Relief.Shell;
using static Relief.Shell.MenuBurger;

namespace Relief.App.Tests.Shell;

/// <summary>A burger menu that opens and closes with short transition videos made by ffmpeg.</summary>
[Collection(StaticEvents.Name)]
public sealed class MenuBurgerVideoTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);
    private readonly string _folder = Directory.CreateTempSubdirectory("relief-menu-video-").FullName;
    private readonly MenuBurger _menu;
    private readonly DynamicObject _body;

    public MenuBurgerVideoTests()
    {
        var video = Path.Combine(_folder, "transition.mp4");
        // A test pattern of 0.4 seconds at 10 frames per second, so 4 small frames: quick to
        // encode, yet long enough to catch the menu while it waits.
        Ffmpeg.Run("-f", "lavfi", "-i", "testsrc=s=64x48:r=10:d=0.4", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt",
            "yuv420p", video);
        File.WriteAllText(Path.Combine(_folder, "broken.mp4"), "pas une vidéo");

        var canvas = UIFactory.CreateCanvas();
        var holder = new GameObject("Menu");
        // The holder stays inactive until the mode, the player and both clips are assigned, so the
        // menu never runs half configured; Init comes last.
        holder.SetActive(false);
        _menu = holder.AddComponent<MenuBurger>();
        _body = SlidingPanels.Panel<DynamicObject>(SlidingPanels.FullArea(canvas.transform, "Zone"), "Corps",
            DynamicObject.Transition.SLIDERIGHT);
        var button = UIFactory.CreateButton(canvas.transform, "≡", new Vector2(60, 60));
        _menu.modes = [new OrientedMode { orientation = ScreenOrientation.LandscapeLeft, toggleMenuButtonStyle = button, menuBody = _body }];
        _menu.videoTransition = new GameObject("Video").AddComponent<VideoPlayer>();
        _menu.videoOpenTransition = new VideoClip(video);
        _menu.videoCloseTransition = new VideoClip(video);
        holder.SetActive(true);
        _menu.Init();
    }

    public void Dispose()
    {
        // The host goes first, so the player is gone before the folder with its clips is deleted.
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Opening_waits_for_its_video_and_closing_hides_the_body_at_once_then_waits_for_its_own()
    {
        _menu.OpenMenu();
        Assert.Equal(MenuBurgerStatus.OPENING, _menu.status);
        // The body is already active while the video plays, but the button stays disabled until
        // the opening has ended, so a press cannot interrupt it.
        Assert.True(_body.gameObject.activeSelf);
        Assert.False(_menu.currentMode!.toggleMenuButtonStyle!.interactable);
        Assert.True(_host.Settle(() => _menu.status == MenuBurgerStatus.OPENED));
        Assert.True(_menu.currentMode.toggleMenuButtonStyle.interactable);

        _menu.ToggleMenu();
        Assert.Equal(MenuBurgerStatus.CLOSING, _menu.status);
        Assert.False(_body.gameObject.activeSelf);
        // Five frames are about 0.08 seconds, well short of the 0.4-second clip, so the menu must
        // still be closing.
        _host.Run(5);
        Assert.Equal(MenuBurgerStatus.CLOSING, _menu.status);
        Assert.True(_host.Settle(() => _menu.status == MenuBurgerStatus.CLOSED));
        // Each video ended the menu's wait once: the closing end did not open it again.
        _host.Run(30);
        Assert.Equal(MenuBurgerStatus.CLOSED, _menu.status);
    }

    [Fact]
    public void A_broken_or_missing_transition_video_does_not_leave_the_menu_half_open()
    {
        _menu.videoOpenTransition = new VideoClip(Path.Combine(_folder, "broken.mp4"));
        // The two failures end differently: the broken clip is given time to fail and logs a "menu
        // video: " line, while with no closing clip the menu is closed as soon as CloseMenu
        // returns.
        _menu.videoCloseTransition = null;
        _menu.OpenMenu();
        Assert.True(_host.Settle(() => _menu.status == MenuBurgerStatus.OPENED));
        _menu.CloseMenu();
        Assert.Equal(MenuBurgerStatus.CLOSED, _menu.status);
        Assert.Contains(_host.Log.Lines, l => l.StartsWith("menu video: "));
    }
}
