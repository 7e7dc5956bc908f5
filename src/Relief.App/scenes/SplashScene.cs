/*
 * Builds the splash screen and sets up the SplashTimer that runs it. Build lays out the title,
 * ring and loading text, then gives the timer its delays, the scene to go to and the notice panel.
 * The timer has to exist before NoConnectionNotice is called, because the notice's button binds to
 * its continueOffline method; the finished panel then goes back to the timer.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>
/// The first screen: the app's name and a turning ring while it starts, and the no-connection notice that
/// stays up (and retries every frame) while the content server cannot be reached, until the app goes on offline.
/// </summary>
public static class SplashScene
{
    public const string AppName = ArScene.AppName;
    public const float Delay = 2f;
    public const float OfflineAfter = 5f;

    public static void Build()
    {
        var root = ShellScreen.Canvas("Canvas");
        ShellScreen.TitleBlock(root, new Vector2(0.5f, 0.58f), Vector2.Zero);
        ShellScreen.Ring(root, new Vector2(0.5f, 0.22f), Vector2.Zero, 64);
        // Shares the ring's anchor and sits below it: the ring reaches 32 units down and this text
        // starts at 62 - 17 = 45, a gap of 13.
        ShellScreen.Label(root, "Chargement…", 22, new Vector2(400, 34), new Vector2(0.5f, 0.22f), new Vector2(0, -62),
            ShellArt.Mist);

        var splash = ShellScreen.Logic<SplashTimer>("Splash");
        splash.appName = AppName;
        splash.delay = Delay;
        splash.scene = SceneNames.MainSelection;
        splash.offlineAfter = OfflineAfter;
        splash.panel = NoConnectionNotice(root, splash);
    }

    private static GameObject NoConnectionNotice(Transform root, SplashTimer splash)
    {
        var veil = UIFactory.CreatePanel(root, new Color(0.02f, 0.08f, 0.13f, 0.72f), "Pas de connexion");
        var card = ShellScreen.Card(veil.transform, "Carte", new Vector2(620, 420), Color.white, 28);
        var rt = card.rectTransform;
        // Card sets no anchors itself, so the card is centred on the veil here.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        var title = ShellScreen.Label(card.transform, "Pas de connexion…", 34, new Vector2(560, 50), new Vector2(0.5f, 1),
            new Vector2(0, -56), ShellArt.Ink, "Titre");
        title.fontStyle = FontStyle.Bold;
        var message = ShellScreen.Label(card.transform,
            "Relief a besoin du réseau pour afficher les contenus. Vérifiez votre connexion : l'application " +
            "réessaie quelques secondes, puis continue hors connexion (les pages déjà vues restent dans « Historique »).",
            20, new Vector2(540, 130), new Vector2(0.5f, 0.5f), new Vector2(0, 30), ShellArt.Ink, "Message");
        message.lineSpacing = 1.15f;
        // Same anchor and height, 130, as the retry text below, so that the two read as one line.
        var ring = ShellScreen.Ring(card.transform, new Vector2(0.5f, 0), new Vector2(-130, 130), 30);
        // Ring comes back in ShellArt.Sun; this matches it to the text beside it.
        ring.color = ShellArt.Teal;
        ShellScreen.Label(card.transform, "Nouvel essai en cours…", 19, new Vector2(300, 30), new Vector2(0.5f, 0),
            new Vector2(30, 130), ShellArt.Teal, "Essai");
        var go = ShellScreen.BigButton(card.transform, "Continuer hors connexion", null, new Vector2(420, 72),
            splash.continueOffline, "ContinuerHorsConnexion", primary: true);
        UIFactory.Anchor(go.rectTransform, new Vector2(0.5f, 0), new Vector2(0, 28));
        // Hidden once complete; switching the veil on later shows the card and everything in it.
        veil.gameObject.SetActive(false);
        return veil.gameObject;
    }
}
