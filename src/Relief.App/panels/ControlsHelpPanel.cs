using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>
/// The AR view's mouse and keyboard help: a dark card at the foot of the view, readable over white paper, in the
/// desktop's words, with « Masquer »; once hidden, a « ? » button in its place brings it back.
/// </summary>
public static class ControlsHelpPanel
{
    public const string Title = "<b>Souris et clavier</b>";

    public const string Mouse =
        "Clic : toucher · Ctrl + glisser : zoomer · Maj + glisser : tourner\n" +
        "Molette : zoomer sous le curseur · Maj + molette : tourner";

    public const string SimulatedCamera =
        "Flèches ou WASD : déplacer la caméra · Q / E : monter, descendre\n" +
        "1 à 9 : viser l'imprimé N · 0 : regarder ailleurs";

    public const string Footer = "<color=#9FB8C8>F1 : afficher ou masquer cette aide · Échap : retour</color>";

    private static readonly Color Fill = new(0.07f, 0.11f, 0.16f, 0.9f);

    public static ControlsHelp Build(Transform canvas, bool simulatedCamera)
    {
        var help = new GameObject("ControlsHelp").AddComponent<ControlsHelp>();
        var text = Title + "\n" + Mouse + (simulatedCamera ? "\n" + SimulatedCamera : "") + "\n" + Footer;
        var lines = text.Count(c => c == '\n') + 1;
        var size = new Vector2(1000, 36 + lines * 30);

        var card = UIFactory.CreateImage(canvas, Fill, size, "ControlsHelpCard",
            ShellArt.Current.Rounded((int)size.X, (int)size.Y, 22));
        card.raycastTarget = true; // a click on the help is not a touch on the content behind it
        // Above the desk status line, below « Recadrer » and « Envoyer la vue » at 300 units.
        UIFactory.Anchor(card.rectTransform, new Vector2(0f, 0f), new Vector2(24, 80));
        var body = UIFactory.CreateText(card.transform, text, 22, TextAnchor.MiddleLeft, Color.white, name: "Text");
        body.rectTransform.StretchToParent();
        body.rectTransform.offsetMin = new Vector2(26, 10);
        body.rectTransform.offsetMax = new Vector2(-170, -10);
                body.raycastTarget = false;
        var hide = UIFactory.CreateButton(card.transform, "Masquer", new Vector2(140, 52), help.Hide, "Masquer");
        UIFactory.Anchor(hide.rectTransform, new Vector2(1f, 1f), new Vector2(-14, -14));
        ((Image)hide.targetGraphic!).color = new Color(1f, 1f, 1f, 0.14f);
        hide.GetComponentInChildren<Text>()!.color = Color.white;

        var reopen = UIFactory.CreateButton(canvas, "<b>?</b>", new Vector2(84, 84), help.Reopen, "ControlsHelpButton");
        UIFactory.Anchor(reopen.rectTransform, new Vector2(0f, 0f), new Vector2(24, 80));
        var round = (Image)reopen.targetGraphic!;
        round.texture = ShellArt.Current.Rounded(84, 84, 42);
        round.color = Fill;
        var mark = reopen.GetComponentInChildren<Text>()!;
        mark.color = Color.white;
        mark.fontSize = 40;

        help.card = card.gameObject;
        help.reopenButton = reopen.gameObject;
        card.gameObject.SetActive(false);
        reopen.gameObject.SetActive(false);
        return help;
    }
}
