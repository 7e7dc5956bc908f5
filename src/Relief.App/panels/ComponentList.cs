using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>Who made Relief and what it is made of: a scrolling text of the credits and every component's licence.</summary>
internal static class ComponentList
{
    public const string Credits =
        "<b>Relief</b> — la réalité augmentée de l'imprimé.\n" +
        "Conçu et développé par l'équipe Relief. Les contenus des pages, leurs textes et le logo de l'application " +
        "viennent de leur éditeur.\n\n<b>Composants et licences</b>\n\n";

    public static string Text() => Credits + ShippedComponents.RichText();

    /// <summary>Fills <paramref name="area"/> with the text, scrolling when it is longer than the area.</summary>
    public static ScrollRect Build(RectTransform area, float fontSize, Color ink, string name = "Composants")
    {
        var scroll = UIFactory.CreateScrollView(area.transform, Vector2.Zero, name);
        scroll.GetComponent<Image>()!.color = new Color(1f, 1f, 1f, 0f);
        scroll.rectTransform.StretchToParent();
        var text = UIFactory.CreateText(scroll.content!.transform, Text(), fontSize, TextAnchor.UpperLeft, ink,
            new Vector2(0, 40), "Texte");
        text.lineSpacing = 1.15f;
        scroll.verticalScrollbar!.rectTransform.sizeDelta = new Vector2(18, 0);
        return scroll;
    }
}
