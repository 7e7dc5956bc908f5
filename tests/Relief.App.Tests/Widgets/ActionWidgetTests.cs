/*
 * Drives link widgets, a launcher and a link button, and checks which links reach
 * Host.Platform.OpenedUrls. The constructor builds one template that Widget clones under a marker
 * object. Tap then calls the element's press and release handlers directly with its own collider,
 * so no touch position or arbiter object is involved. Outcomes are read from the opened links, the
 * host's log and the widget's error marker.
 */
using Relief.Engine.PhysicsSystem;
using Relief.Scenes;
using Relief.Widgets;

namespace Relief.App.Tests.Widgets;

/// <summary>Action widgets made from the scene's template, and launchers, tapped through the arbiter's broadcasts.</summary>
[Collection(StaticEvents.Name)]
public sealed class ActionWidgetTests : WidgetTestBase
{
    private readonly GameObject _template;
    private readonly GameObject _marker;

    public ActionWidgetTests() : base(640, 480)
    {
        var templates = new GameObject("Templates");
        // Deactivated before the template is built beneath it, so the template stays inactive
        // while its clones under the marker can run.
        templates.SetActive(false);
        _template = ActionWidgetTemplate.Build(templates.transform, NoImage);
        _marker = new GameObject("AugmentationObject");
    }

    /// <summary>
    /// Returns only once the picture plane is active, so a test never taps a widget whose picture
    /// is still loading.
    /// </summary>
    private ActionContent Widget(string link)
    {
        var w = Object.Instantiate(_template, _marker.transform).GetComponent<ActionContent>()!;
        w.init(Server.Picture("/badge.jpg", 40, 16), 0f, 0f, 0f, 0.3f, 0.1f, 0f, 0f, false, link);
        Assert.True(Host.Settle(() => w.imagePlane!.gameObject.activeSelf));
        return w;
    }

    private static void Tap(ClickActionElement e)
    {
        e.StartClick(e.elementCollider);
        e.TriggerWidgetAction(e.elementCollider);
    }

    private bool ErrorShown(KelmarWidget w) => w.errorOccurFlag!.activeSelf;

    [Fact]
    public void Each_tap_opens_the_link_again_and_a_tap_elsewhere_opens_nothing()
    {
        var w = Widget("mailto:contact@relief.example");
        Assert.Same(w.imagePlane!.GetComponent<Collider>(), w.elementCollider);
        Tap(w);
        Tap(w);
        // Null stands for a release over no collider. The two links expected below therefore come
        // from the two taps alone.
        w.TriggerWidgetAction(null);
        Assert.Equal(["mailto:contact@relief.example", "mailto:contact@relief.example"], Host.Platform.OpenedUrls);
        Assert.False(ErrorShown(w));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("-oProxyCommand=x")]
    [InlineData("https://example.org/\nsecond")]
    public void A_refused_link_shows_the_error_marker_and_the_widget_stays_tappable(string link)
    {
        var w = Widget(link);
        // The marker is still hidden here, which shows that the link is judged when tapped and not
        // in init.
        Assert.False(ErrorShown(w));
        Tap(w);
        Assert.True(ErrorShown(w));
        Assert.Empty(Host.Platform.OpenedUrls);
        Assert.True(w.CanClick);
        Assert.Contains(Host.Log.Lines, l => l.StartsWith("link refused: "));
    }

    [Fact]
    public void A_layer_without_a_link_shows_the_error_marker_at_once_and_opens_nothing()
    {
        var w = Widget("");
        Assert.True(ErrorShown(w));
        Tap(w);
        Assert.Empty(Host.Platform.OpenedUrls);
        // An empty link is told apart from a refused one: its marker is up before any tap, and
        // tapping logs no refusal.
        Assert.DoesNotContain(Host.Log.Lines, l => l.StartsWith("link refused"));
    }

    [Fact]
    public void A_launcher_raises_its_event_once_per_tap_on_it_and_does_nothing_without_listeners()
    {
        var go = new GameObject("item");
        var box = go.AddComponent<BoxCollider>();
        var launcher = go.AddComponent<ClickActionLauncher>();
        launcher.elementCollider = box;
        var launches = 0;
        launcher.onLaunchActionEvent.AddListener(() => launches++);
        Tap(launcher);
        launcher.TriggerWidgetAction(null);
        Assert.Equal(1, launches);

        // A fresh event drops the counting listener, so the count staying at 1 shows that the
        // second tap ran with nobody listening.
        launcher.onLaunchActionEvent = new LaunchActionEvent();
        Tap(launcher);
        Assert.Equal(1, launches);
        Assert.True(launcher.CanClick);
    }

    [Fact]
    public void A_link_button_opens_its_link_when_pressed()
    {
        var canvas = Engine.UI.UIFactory.CreateCanvas();
        var button = Engine.UI.UIFactory.CreateButton(canvas.transform, "Site", new Vector2(100, 40));
        var link = button.gameObject.AddComponent<OpenURL>();
        link.url = "tel:+33123456789";
        Host.Step();
        // The press goes through the button's own onClick. Nothing here connects OpenURL to it, so
        // the component has to hook itself to the button it sits on.
        button.onClick.Invoke();
        Assert.Equal(["tel:+33123456789"], Host.Platform.OpenedUrls);
    }
}
