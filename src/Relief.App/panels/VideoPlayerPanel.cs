/*
 * Assembles the widget tree that a FullscreenVideoPlayer drives and connects the two. Build
 * creates the component before the widgets, since their buttons and sliders take its methods as
 * handlers, then calls Layout once for each orientation. Layout uses IconButton and Place to fill
 * a bar and returns its parts as a Controls record, which Build copies into the player's paired
 * fields. Creation order matters too: later siblings lie over earlier ones and get the clicks
 * first.
 */
using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;
using Relief.Widgets;

namespace Relief.Scenes;

/// <summary>
/// Builds the fullscreen video player on a UI canvas: a black screen with the picture fitted in it, a tap area
/// over it that brings the controls back, the close button, and one layout per orientation whose controls bar
/// (play or pause, position bar, volume) slides up from the bottom edge. The player component sits on an
/// always-active holder so that it hears the screen's turns while closed.
/// </summary>
public static class VideoPlayerPanel
{
    public const string CloseLabel = "✕  Fermer";

    private static readonly Color Bar = new(0.04f, 0.05f, 0.07f, 0.82f);

    public static FullscreenVideoPlayer Build(Transform canvas, ContentManager2? contentManager)
    {
        var holder = UIFactory.CreateRect("fullscreenVideoPlayer", canvas);
        holder.StretchToParent();
        var player = holder.gameObject.AddComponent<FullscreenVideoPlayer>();

        var root = UIFactory.CreatePanel(holder.transform, Color.black, "videoPlayer");
        var picture = UIFactory.CreateRawImage(root.transform, null, Vector2.Zero, "videoRaw");
        picture.raycastTarget = false;
        picture.rectTransform.anchorMin = new Vector2(0.5f, 0.5f);
        picture.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        var fitter = picture.gameObject.AddComponent<AspectRatioFitter>();
        // The fitter sizes the picture, which is why it is created at zero: in a 1080 × 1920
        // parent, 16:9 gives 1080 × 607.5.
        fitter.aspectMode = AspectRatioFitter.AspectMode.FitInParent;
        fitter.aspectRatio = 16f / 9f;

        // Clear, but it takes the taps that land on the picture.
        var tapArea = UIFactory.CreatePanel(root.transform, Color.clear, "showControls");
        // Made after the picture but before the bars and the close button, so it covers the former
        // and leaves the latter clickable.
        tapArea.gameObject.AddComponent<Button>().onClick.AddListener(player.hideShowPanel);

        var landscape = Layout(root.transform, "landscape", 150f, player, twoRows: false);
        var portrait = Layout(root.transform, "portrait", 250f, player, twoRows: true);

        // A child of the root and not of a layout, so hiding either layout leaves it in place.
        var close = ShellScreen.ChromeButton(root.transform, CloseLabel, new Vector2(220, 80), player.closeAll, "Close");
        UIFactory.Anchor(close.GetComponent<RectTransform>()!, Vector2.One, new Vector2(-24, -24));

        player.root = root.gameObject;
        player.videoRawImage = picture;
        player.contentManager = contentManager;
        player.landScapeObject = landscape.layout;
        player.portraitObject = portrait.layout;
        player.panelLandscape = landscape.panel;
        player.panelPortrait = portrait.panel;
        player.playButtonLandscape = landscape.play;
        player.playButtonPortrait = portrait.play;
        player.pauseButtonLandscape = landscape.pause;
        player.pauseButtonPortrait = portrait.pause;
        player.seekBarLandscape = landscape.seek;
        player.seekBarPortrait = portrait.seek;
        player.sliderLandscape = landscape.volume;
        player.sliderPortrait = portrait.volume;
        return player;
    }

    private sealed record Controls(GameObject layout, DynamicObject panel, GameObject play, GameObject pause, Slider seek, Slider volume);

    /// <summary>
    /// One layout: a strip along the bottom edge holding the sliding bar. In one row: play or pause, the position
    /// bar, the volume; in two rows (portrait, narrower) the position bar runs along the top row.
    /// </summary>
    private static Controls Layout(Transform root, string name, float height, FullscreenVideoPlayer player, bool twoRows)
    {
        var layout = UIFactory.CreateRect(name, root);
        layout.StretchToParent();
        var strip = UIFactory.CreateRect(name + "Strip", layout.transform);
        // Anchored to both bottom corners with a zero width delta, the strip follows the parent's
        // width; the bottom pivot makes its height grow upwards.
        strip.anchorMin = Vector2.Zero;
        strip.anchorMax = new Vector2(1f, 0f);
        strip.pivot = new Vector2(0.5f, 0f);
        strip.sizeDelta = new Vector2(0f, height);
        strip.anchoredPosition = Vector2.Zero;
        var panel = SlidingPanels.Panel<DynamicObject>(strip, name + "Panel", DynamicObject.Transition.SLIDEUP, 0.35f);
        var bar = UIFactory.CreatePanel(panel.transform, Bar, "bar");
        // The bar takes clicks itself, so a tap between two controls doesn't fall through to the
        // tap area beneath.
        bar.raycastTarget = true;

        var play = IconButton(bar.transform, "play", MediaIcons.Glyph.Play, player.play);
        var pause = IconButton(bar.transform, "pause", MediaIcons.Glyph.Pause, player.pause);
        var seek = UIFactory.CreateSlider(bar.transform, new Vector2(100, 44), 0f, 1f, 0f, "seekBar");
        var speaker = UIFactory.CreateRawImage(bar.transform, MediaIcons.Bare(MediaIcons.Glyph.SoundOn), new Vector2(56, 56), "volumeIcon");
        speaker.raycastTarget = false;
        var volume = UIFactory.CreateSlider(bar.transform, new Vector2(220, 44), 0f, 1f, 1f, "volume");
        volume.onValueChanged.AddListener(_ => player.setVolume());

        // Height of the buttons' centre line above the bottom edge: 150 × 0.5 = 75 in one row, 250
        // × 0.27 = 67.5 in two. The offsets below subtract half of each control's height from it.
        var row = twoRows ? height * 0.27f : height * 0.5f;
        // Play and pause share one spot, so only one of them should be active at a time; pause is
        // hidden below to begin with.
        foreach (var b in new[] { play, pause }) Place(b.rectTransform, new Vector2(0f, 0f), new Vector2(40, row - 48));
        Place(volume.rectTransform, new Vector2(1f, 0f), new Vector2(-40, row - 22));
        // The volume bar covers 40 to 260 from the right edge, so 276 leaves a gap of 16 before
        // the icon.
        Place(speaker.rectTransform, new Vector2(1f, 0f), new Vector2(-276, row - 28));
        var seekRect = seek.rectTransform;
        seekRect.anchorMin = new Vector2(0f, 0f);
        seekRect.anchorMax = new Vector2(1f, 0f);
        seekRect.pivot = new Vector2(0.5f, 0.5f);
        // One row keeps 176 free on the left, past the buttons that end at 136, and 370 on the
        // right, past the icon that ends at 332. In a parent 1920 wide the bar is 1374 wide.
        seekRect.sizeDelta = new Vector2(twoRows ? -80f : -(176f + 370f), 44f);
        // Unequal margins move the centre by (176 - 370) / 2 = -97, so at a width of 1920 the bar
        // runs from 176 to 1550. Two rows have equal margins of 40 and need no shift.
        seekRect.anchoredPosition = twoRows ? new Vector2(0f, height * 0.72f) : new Vector2((176f - 370f) / 2f, row);
        pause.gameObject.SetActive(false);
        layout.gameObject.SetActive(false);
        return new Controls(layout.gameObject, panel, play.gameObject, pause.gameObject, seek, volume);
    }

    private static Image IconButton(Transform parent, string name, MediaIcons.Glyph glyph, Action onClick)
    {
        var button = UIFactory.CreateButton(parent, "", new Vector2(96, 96), onClick, name);
        var image = button.GetComponent<Image>()!;
        // A radius of 48 on a 96 square makes the button a disc.
        image.texture = ShellArt.Current.Rounded(96, 96, 48);
        image.color = UIFactory.Accent;
        var icon = UIFactory.CreateRawImage(button.transform, MediaIcons.Bare(glyph), Vector2.Zero, "icon");
        icon.rectTransform.StretchToParent();
        icon.rectTransform.offsetMin = new Vector2(14, 14);
        icon.rectTransform.offsetMax = new Vector2(-14, -14);
        icon.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// One point serves as both anchors and as the pivot, so the offset runs from the parent's
    /// corner to the same corner of the control: a right-hand control needs a negative x. The size
    /// is left alone.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 anchor, Vector2 offset)
    {
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = offset;
    }
}
