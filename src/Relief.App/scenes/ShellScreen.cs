using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>
/// The pieces the start-up screens share: a canvas over the backdrop, the app's title block, large card
/// buttons and the way back to the menu. Everything is placed by anchors, so a screen lays out in portrait and
/// landscape alike (the canvas keeps 720 units on the short side).
/// </summary>
internal static class ShellScreen
{
    public const string AppTitle = "Relief";
    public const string Tagline = "La réalité augmentée de l'imprimé";

    public static Transform Canvas(string name)
    {
        var canvas = UIFactory.CreateCanvas(name, new Vector2(1280, 720), 0.5f);
        var backdrop = UIFactory.CreatePanel(canvas.transform, Color.white, "Fond");
        backdrop.texture = ShellArt.Current.Background();
        backdrop.raycastTarget = false;
        return canvas.transform;
    }

    /// <summary>An empty box of <paramref name="size"/> whose centre sits at a fraction of its parent.</summary>
    public static RectTransform Box(Transform parent, string name, Vector2 size, Vector2 anchor, Vector2? offset = null)
    {
        var rt = UIFactory.CreateRect(name, parent, size);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = offset ?? Vector2.Zero;
        return rt;
    }

    /// <summary>The app's mark (a rounded tile with an R) above its name and tagline, centred in a box.</summary>
    public static RectTransform TitleBlock(Transform parent, Vector2 anchor, Vector2 offset, float scale = 1f)
    {
        var block = Box(parent, "Titre", new Vector2(640, 260 * scale), anchor, offset);
        var tileSize = 112 * scale;
        var tile = Card(block.transform, "Logo", new Vector2(tileSize, tileSize), ShellArt.Sun, (int)(28 * scale));
        UIFactory.Anchor(tile.rectTransform, new Vector2(0.5f, 1), Vector2.Zero);
        var r = UIFactory.CreateText(tile.transform, "R", 78 * scale, TextAnchor.MiddleCenter, ShellArt.Deep, name: "R");
        r.fontStyle = FontStyle.Bold;
        r.rectTransform.StretchToParent();
        r.raycastTarget = false;
        var title = UIFactory.CreateText(block.transform, AppTitle, 72 * scale, TextAnchor.MiddleCenter, Color.white,
            new Vector2(640, 90 * scale), "Nom");
        title.fontStyle = FontStyle.Bold;
        UIFactory.Anchor(title.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -tileSize - 6 * scale));
        var tagline = UIFactory.CreateText(block.transform, Tagline, 26 * scale, TextAnchor.MiddleCenter, ShellArt.Mist,
            new Vector2(640, 40 * scale), "Slogan");
        UIFactory.Anchor(tagline.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -tileSize - 96 * scale));
        return block;
    }

    /// <summary>A rounded card of a flat colour.</summary>
    public static Image Card(Transform parent, string name, Vector2 size, Color color, int radius = 24)
    {
        var card = UIFactory.CreateImage(parent, color, size, name, ShellArt.Current.Rounded((int)size.X, (int)size.Y, radius));
        card.raycastTarget = false;
        return card;
    }

    /// <summary>A large white card button with a bold label and, when given, a smaller line under it.</summary>
    public static Button BigButton(Transform parent, string label, string? caption, Vector2 size, Action onClick,
        string? name = null, bool primary = false)
    {
        var button = UIFactory.CreateButton(parent, "", size, onClick, name ?? label);
        var bg = (Image)button.targetGraphic!;
        bg.texture = ShellArt.Current.Rounded((int)size.X, (int)size.Y, (int)MathF.Min(24, size.Y / 2));
        bg.color = primary ? ShellArt.Sun : Color.white;
        var colours = button.colors;
        colours.highlightedColor = primary ? Color.Lerp(ShellArt.Sun, Color.white, 0.25f) : ShellArt.Mist;
        colours.pressedColor = Color.Lerp(primary ? ShellArt.Sun : ShellArt.Mist, ShellArt.Ink, 0.2f);
        colours.selectedColor = colours.highlightedColor;
        button.colors = colours;
        var text = button.GetComponentInChildren<Text>()!;
        var big = MathF.Min(32f, size.Y * 0.38f);
        text.fontSize = big;
        text.color = ShellArt.Ink;
        text.text = caption is null
            ? $"<b>{label}</b>"
            : $"<b>{label}</b>\n<size={big * 0.6f:0}><color=#4A6A80>{caption}</color></size>";
        return button;
    }

    /// <summary>
    /// A control over the camera view or a viewer: a dark translucent rounded button with a white label, the look of
    /// the burger menu's button. The colour is in the tints, so that hovering lightens it.
    /// </summary>
    public static Button ChromeButton(Transform parent, string label, Vector2 size, Action? onClick = null, string? name = null)
    {
        var button = UIFactory.CreateButton(parent, label, size, onClick, name ?? label);
        var bg = (Image)button.targetGraphic!;
        bg.texture = ShellArt.Current.Rounded((int)size.X, (int)size.Y, ChromeRadius);
        bg.color = Color.white;
        var colours = button.colors;
        colours.normalColor = ShellArt.Deep.WithAlpha(0.85f);
        colours.highlightedColor = Color.Lerp(ShellArt.Deep, ShellArt.Teal, 0.6f).WithAlpha(0.92f);
        colours.pressedColor = ShellArt.Teal;
        colours.selectedColor = colours.normalColor;
        colours.disabledColor = ShellArt.Deep.WithAlpha(0.45f);
        button.colors = colours;
        var text = button.GetComponentInChildren<Text>(includeInactive: true)!;
        text.color = Color.white;
        text.fontSize = MathF.Min(30f, size.Y * 0.34f);
        return button;
    }

    /// <summary>The corner radius of <see cref="ChromeButton"/>s and of the burger menu's button.</summary>
    public const int ChromeRadius = 28;

    /// <summary>A plain text button (a link on the backdrop).</summary>
    public static Button LinkButton(Transform parent, string label, Vector2 size, Action onClick, string? name = null)
    {
        var button = UIFactory.CreateButton(parent, label, size, onClick, name ?? label);
        var bg = (Image)button.targetGraphic!;
        bg.color = new Color(1, 1, 1, 0.001f);
        var colours = button.colors;
        colours.highlightedColor = new Color(1, 1, 1, 0.15f);
        colours.pressedColor = new Color(1, 1, 1, 0.3f);
        button.colors = colours;
        var text = button.GetComponentInChildren<Text>()!;
        text.color = Color.white;
        text.fontSize = MathF.Min(24f, size.Y * 0.5f);
        return button;
    }

    /// <summary>« ‹ Menu » in the top-left corner, back to the main menu; Escape does the same.</summary>
    public static Button BackToMenu(Transform root, Action onClick)
    {
        Logic<BackKey>("Retour").onBack = onClick;
        return Corner(LinkButton(root, "‹  Menu", new Vector2(170, 56), onClick, "Menu"), new Vector2(0, 1), new Vector2(16, -16));
    }

    public static Button Corner(Button button, Vector2 anchor, Vector2 offset)
    {
        UIFactory.Anchor(button.rectTransform, anchor, offset);
        return button;
    }

    /// <summary>A turning ring under <paramref name="parent"/> at <paramref name="anchor"/>.</summary>
    public static RawImage Ring(Transform parent, Vector2 anchor, Vector2 offset, float size, bool spin = true)
    {
        var ring = UIFactory.CreateRawImage(parent, ShellArt.Current.Ring(), new Vector2(size, size), "Indicateur");
        ring.color = ShellArt.Sun;
        ring.raycastTarget = false;
        var rt = ring.rectTransform;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = offset;
        if (spin) ring.gameObject.AddComponent<Spinner>();
        return ring;
    }

    public static Text Label(Transform parent, string text, float fontSize, Vector2 size, Vector2 anchor, Vector2 offset,
        Color? color = null, string name = "Texte")
    {
        var t = UIFactory.CreateText(parent, text, fontSize, TextAnchor.MiddleCenter, color ?? Color.white, size, name);
        t.raycastTarget = false;
        var rt = t.rectTransform;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = offset;
        return t;
    }

    /// <summary>The object that holds a screen's logic components.</summary>
    public static T Logic<T>(string name) where T : Behaviour, new() => new GameObject(name).AddComponent<T>();

    public static MainMenuManager Menu() => Logic<MainMenuManager>("Navigation");
}
