/*
 * Lays out the information card and hands its live elements to a CreditLoader, which is created
 * early because the contact rows take its OpenMail and OpenTel as click handlers. Build goes from
 * the card and loader to the two logos, then to an anchored column holding title, description,
 * contact rows and steps. An OrientationLayout on the card receives one logo and one pair of
 * column anchors for each orientation. The loader's element fields are filled last, once the
 * elements exist. LogoFadeIn works afterwards on the Parts that Build returns.
 */
using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>
/// The information screen's card: the app's logo (above the texts in portrait, beside them in landscape), its
/// title, a scrolling description, the e-mail and telephone rows that open the mail and telephone applications,
/// and the three steps of use. The scene texts are what shows until, or unless, the content server's app
/// information replaces them. <paramref name="unit"/> scales every length to the canvas.
/// </summary>
public static class InformationScreen
{
    public const string PlaceholderTitle = "Relief";
    public const string PlaceholderDescription = "La réalité augmentée de l'imprimé.";
    public const string Steps =
        "<color=#008CB2><b>1.</b></color> Visez une page  ·  " +
        "<color=#008CB2><b>2.</b></color> Cliquez sur un contenu  ·  " +
        "<color=#008CB2><b>3.</b></color> Gardez-le à l'écran";

    /// <summary>
    /// What a caller needs after Build: the stretched card, the loader, and the two logos that
    /// LogoFadeIn animates.
    /// </summary>
    public sealed record Parts(RectTransform card, CreditLoader loader, Image logoPortrait, Image logoLandscape);

    public static Parts Build(Transform parent, float unit, ContentManager2? contentManager, string appName)
    {
        // The 1000 by 800 size does not fix the card's extent, since StretchToParent below makes
        // it follow the parent.
        var card = ShellScreen.Card(parent, "Informations", new Vector2(1000, 800), Color.white, 28);
        card.raycastTarget = true;
        var rt = card.rectTransform;
        rt.StretchToParent();

        var loader = card.gameObject.AddComponent<CreditLoader>();
        loader.contentManager = contentManager;
        loader.appName = appName;

        // The portrait tile hangs from the card's top edge: 36 + 170 puts its foot 206 units down.
        // The landscape tile is centred at 17% of the width, left of the column that starts at
        // 34%.
        var logoPortrait = Logo(rt, "LogoPortrait", 170 * unit, new Vector2(0.5f, 1f), new Vector2(0, -36 * unit));
        var logoLandscape = Logo(rt, "LogoPaysage", 260 * unit, new Vector2(0.17f, 0.55f), Vector2.Zero);

        var column = UIFactory.CreateRect("Colonne", rt.transform);
        // Zero offsets leave the column's edges to the anchors alone.
        column.offsetMin = Vector2.Zero;
        column.offsetMax = Vector2.Zero;
        var layout = card.gameObject.AddComponent<OrientationLayout>();
        layout.portraitOnly = [logoPortrait.gameObject];
        layout.landscapeOnly = [logoLandscape.gameObject];
        layout.column = column;
        layout.portraitMin = new Vector2(0.07f, 0.04f);
        layout.portraitMax = new Vector2(0.93f, 1f);
        layout.landscapeMin = new Vector2(0.34f, 0.05f);
        layout.landscapeMax = new Vector2(0.95f, 0.95f);
        // The portrait anchors are also set directly, so the column has a usable rectangle before
        // the layout component first acts.
        column.anchorMin = layout.portraitMin;
        column.anchorMax = layout.portraitMax;

        // This is 24 units more than the 206 that the portrait logo reaches down to; change the
        // two together.
        layout.portraitTopInset = 230 * unit;
        var titre = UIFactory.CreateText(column.transform, PlaceholderTitle, 40 * unit, TextAnchor.MiddleLeft,
            ShellArt.Ink, name: "Titre");
        titre.fontStyle = FontStyle.Bold;
        Span(titre.rectTransform, 1f, 1f, -64 * unit, 0f);

        var scroll = UIFactory.CreateScrollView(column.transform, Vector2.Zero, "Description");
        scroll.GetComponent<Image>()!.color = new Color(1f, 1f, 1f, 0f);
        var description = UIFactory.CreateText(scroll.content!.transform, PlaceholderDescription, 26 * unit,
            TextAnchor.UpperLeft, ShellArt.Ink, new Vector2(0, 40 * unit), "Texte");
        description.lineSpacing = 1.15f;
        RichTextOpenUrl.AddTo(description);
        var dRt = scroll.rectTransform;
        dRt.anchorMin = new Vector2(0f, 0.46f);
        dRt.anchorMax = new Vector2(1f, 1f);
        dRt.offsetMin = Vector2.Zero;
        // The title strip takes the column's top 64 units, so 76 leaves a gap of 12 above the
        // description.
        dRt.offsetMax = new Vector2(0, -76 * unit);

        // Both rows hang from the 0.46 line where the description ends. Mail covers 12 to 76 units
        // below it and telephone 84 to 148, which leaves 8 between them.
        var (mail, mailIcon) = ContactRow(column, "Courriel", ShellIcons.Envelope(), "contact", 0.46f, -12 * unit, unit,
            loader.OpenMail);
        var (tel, telIcon) = ContactRow(column, "Téléphone", ShellIcons.Phone(), "—", 0.46f, -84 * unit, unit,
            loader.OpenTel);

        var steps = UIFactory.CreateText(column.transform, Steps, 20 * unit, TextAnchor.MiddleCenter, ShellArt.Ink,
            name: "Etapes");
        Span(steps.rectTransform, 0f, 0f, 8 * unit, 90 * unit);
        steps.raycastTarget = false;

        loader.titre = titre;
        loader.textPro = description;
        loader.mail = mail;
        loader.tel = tel;
        loader.icone_mail = mailIcon;
        loader.icone_phone = telIcon;
        loader.scrollbarCredit = scroll.verticalScrollbar;
        loader.channelLogoPortrait = logoPortrait;
        loader.channelLogoLandscape = logoLandscape;
        loader.etape1 = steps;
        return new Parts(rt, loader, logoPortrait, logoLandscape);
    }

    /// <summary>The logos fade in (they are built clear for it).</summary>
    public static TweenAnim[] LogoFadeIn(Parts parts)
    {
        // Build gives the tiles their full colour; clearing happens here and touches only the
        // alpha, so both logos stay invisible until the returned tweens are played.
        parts.logoPortrait.color = parts.logoPortrait.color with { a = 0f };
        parts.logoLandscape.color = parts.logoLandscape.color with { a = 0f };
        return
        [
            new TweenAnim { graphicElmt = parts.logoPortrait, animType = AnimType.FADE, animParam = 1f, animDuration = 0.8f },
            new TweenAnim { graphicElmt = parts.logoLandscape, animType = AnimType.FADE, animParam = 1f, animDuration = 0.8f },
        ];
    }

    /// <summary>Stretches <paramref name="rt"/> across its parent between two heights measured from one anchor line.</summary>
    private static void Span(RectTransform rt, float anchorY, float pivotY, float bottom, float topEdge)
    {
        // With both anchors at one height, the offsets alone decide the vertical extent, so bottom
        // must be less than topEdge. The title passes -64 and 0 (times unit) and gets a strip 64
        // high under the column's top.
        rt.anchorMin = new Vector2(0f, anchorY);
        rt.anchorMax = new Vector2(1f, anchorY);
        rt.pivot = new Vector2(0.5f, pivotY);
        rt.offsetMin = new Vector2(0f, bottom);
        rt.offsetMax = new Vector2(0f, topEdge);
    }

    private static Image Logo(RectTransform card, string name, float size, Vector2 anchor, Vector2 offset)
    {
        var tile = ShellScreen.Card(card.transform, name, new Vector2(size, size), ShellArt.Sun, (int)(size / 5));
        var rt = tile.rectTransform;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        // An anchor on the top edge (Y = 1) hangs the tile below that edge; a lower one, such as
        // 0.55, centres the tile on the anchor point.
        rt.pivot = new Vector2(0.5f, anchor.Y >= 1f ? 1f : 0.5f);
        rt.anchoredPosition = offset;
        tile.preserveAspect = true;
        return tile;
    }

    private static (Text text, Image icon) ContactRow(RectTransform column, string name, Engine.Rendering.Texture2D art,
        string placeholder, float anchorY, float y, float unit, Action open)
    {
        var button = UIFactory.CreateButton(column.transform, "", new Vector2(0, 64 * unit), open, name);
        var bg = (Image)button.targetGraphic!;
        bg.color = new Color(1f, 1f, 1f, 0.001f);
        var colours = button.colors;
        colours.highlightedColor = ShellArt.Mist;
        colours.pressedColor = Color.Lerp(ShellArt.Mist, ShellArt.Ink, 0.15f);
        button.colors = colours;
        var brt = button.rectTransform;
        brt.anchorMin = new Vector2(0f, anchorY);
        brt.anchorMax = new Vector2(1f, anchorY);
        // The top pivot makes y the row's upper edge, so rows stack by adding height and gap.
        brt.pivot = new Vector2(0.5f, 1f);
        brt.anchoredPosition = new Vector2(0, y);
        brt.sizeDelta = new Vector2(0, 64 * unit);
        var icon = UIFactory.CreateImage(button.transform, ShellArt.Teal, new Vector2(48 * unit, 48 * unit), "Icone", art);
        UIFactory.Anchor(icon.rectTransform, new Vector2(0f, 0.5f), new Vector2(8 * unit, 0));
        icon.raycastTarget = false;
        var text = button.GetComponentInChildren<Text>()!;
        text.text = placeholder;
        text.fontSize = 26 * unit;
        text.alignment = TextAnchor.MiddleLeft;
        text.color = ShellArt.Ink;
        text.rectTransform.StretchToParent();
        // 72 covers the icon's offset of 8 and its width of 48, plus 16 of spacing.
        text.rectTransform.offsetMin = new Vector2(72 * unit, 0);
        text.raycastTarget = false;
        return (text, icon);
    }
}
