/*
 * Plays the game pages from aiming at a page to the server's answer, in a headless 1280 by 720
 * host with a simulated camera and touch input. The constructor sets the static server address and
 * the player preferences, loads the AR scene and waits for the catalogue; AimAtGame then brings up
 * a page's card, and the touch helpers rub it and work the panels. Nothing moves unless the host
 * is stepped, so input is followed by Step, Run or Settle before a result is read. The tests share
 * the content server through the fixture, while each has its own host and player id.
 */
using Relief.App.Tests.Ar;
using Relief.App.Tests.Widgets;
using Relief.Ar;
using Relief.Engine.Platform;
using Relief.Engine.Recognition;
using Relief.Engine.Rendering;
using Relief.Engine.UI;
using Relief.Game;
using Relief.Scenes;

namespace Relief.App.Tests.Game;

/// <summary>The demo's game pages in the AR scene, on the embedded content server, played with the finger.</summary>
[Collection(StaticEvents.Name)]
public sealed class GameEndToEndTests : IClassFixture<DemoServerFixture>, IDisposable
{
    // The desk lays the catalogue in order: the winning game is the fifth page, the error game the seventh.
    private const int WinPage = 4;
    private const int LosePage = 5;
    private const int ErrorPage = 6;

    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);

    /// <summary>
    /// xUnit builds the class anew for each test, so this runs before each one. Addresses and
    /// preferences are set before the scene loads, so that its scripts find them in place. The
    /// random UserGUID makes each test a new player, which matters because the server refuses a
    /// second entry. The page indices mean something only once the catalogue is loaded, hence the
    /// wait.
    /// </summary>
    public GameEndToEndTests(DemoServerFixture fixture)
    {
        ContentServer.BaseAddress = fixture.Server.BaseAddress.ToString();
        ContentManager2.baseName = "";
        PlayerPrefs.SetString("UserGUID", Guid.NewGuid().ToString("D"));
        // Past the first launch: the terms of use would cover the view and take the taps.
        PlayerPrefs.SetInt(Relief.Shell.UIManager.FirstTimeKey, 1);
        SceneCatalog.RegisterAll();
        _host.LoadScene(ArScene.Demo);
        _host.Step();
        Assert.True(_host.Settle(() => Object.FindObjectOfType<DeskCatalogue>()!.Loaded, 20000));
    }

    public void Dispose() => _host.Dispose();

    private static string MarkerId(int index) => RecognitionService.Current.database.entries[index].id;

    private ContentManager2 Controller => Object.FindObjectOfType<ContentManager2>()!;

    /// <summary>
    /// Points the camera at a page and steps until its card is ready and tracked. An error card
    /// counts as ready without a scratch texture, or the error page could run into the time limit.
    /// On failure the last twelve log lines become the message; they are gathered after the wait,
    /// so they include what it logged. The further Run lets the view come to rest before screen
    /// positions are taken from it.
    /// </summary>
    private GrattageScript AimAtGame(int page)
    {
        RecognitionService.Current.simulatedCamera!.AimAt(page);
        GrattageScript? card = null;
        Assert.True(_host.Settle(() =>
        {
            card = Object.FindObjectOfType<GrattageScript>();
            return card is not null && (card.ScratchTexture is not null || card.isError) && Controller.IsTracking3D;
        }, 20000), string.Join("\n", _host.Log.Lines.TakeLast(12)));
        _host.Run(90);
        return card!;
    }

    /// <summary>
    /// Turns a position on the card, as two fractions from 0 to 1, into a screen point. The plane
    /// is centred on its origin and both axes run backwards: (0.5, 0.5) is the centre, and (0, 0)
    /// is local (0.5, 0, 0.5). The result depends on the camera's present pose, so take it just
    /// before use.
    /// </summary>
    private Vector2 OnCard(GrattageScript card, float c, float b)
    {
        var world = card.imagePlane!.transform.TransformPoint(new Vector3(0.5f - c, 0f, 0.5f - b));
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Needs at least one point. Each move gets its own step, so the scene sees the positions one
    /// after another and not just the last. A single point makes no moves and so acts as a tap.
    /// </summary>
    private void Drag(IReadOnlyList<Vector2> points)
    {
        _host.Input.TouchDown(0, points[0].X, points[0].Y);
        _host.Step();
        foreach (var p in points.Skip(1))
        {
            _host.Input.TouchMove(0, p.X, p.Y);
            _host.Step();
        }
        _host.Input.TouchUp(0, points[^1].X, points[^1].Y);
        _host.Run(2);
    }

    private void Tap(Vector2 at) => Drag([at]);

    private void Tap(GameObject ui) => Tap(ui.GetComponent<RectTransform>()!.GetScreenRect().center);

    private void Type(InputField field, string text)
    {
        Tap(field.gameObject);
        _host.Input.TypeText(text);
        _host.Step();
    }

    /// <summary>
    /// Covers the card in one stroke of 9 rows by 13 points, from 0.03 to 0.97 each way so the
    /// finger stays on the card. Odd rows run backwards: row 0 ends at 0.97 and row 1 starts there,
    /// so the stroke never cuts across the card between rows.
    /// </summary>
    private void RubAll(GrattageScript card)
    {
        var path = new List<Vector2>();
        for (var row = 0; row <= 8; row++)
        for (var col = 0; col <= 12; col++)
            path.Add(OnCard(card, 0.03f + 0.94f * (row % 2 == 0 ? col : 12 - col) / 12f, 0.03f + 0.94f * row / 8f));
        Drag(path);
    }

    [Fact]
    public void A_winning_card_is_rubbed_revealed_entered_once_and_refused_the_second_time()
    {
        var card = AimAtGame(WinPage);
        // The page's game asks for three quarters of the card, not the card's own four fifths.
        Assert.Equal(0.75f, card.pourcentageSeuil);
        var animations = Object.FindObjectOfType<AnimationsManager>()!;
        var start = OnCard(card, 0.5f, 0.5f);
        _host.Input.TouchDown(0, start.X, start.Y);
        _host.Step();
        // A finger on the card blocks the other interactions until it is lifted, so that rubbing
        // does not also move the view.
        Assert.False(animations.CanInteractNow);
        _host.Input.TouchUp(0, start.X, start.Y);
        _host.Run(2);
        Assert.True(animations.CanInteractNow);
        RubAll(card);
        Assert.True(card.IsRevealed, $"transparent share {card.TransparentShare}");
        Assert.True(card.bravo!.activeSelf);
        Assert.Equal("Bravo ! Vous avez gagné un carnet illustré.", card.textGagne3D!.text);

        // This button stands in the 3D scene, so its screen point comes from the camera and not
        // from a RectTransform.
        var button = Camera.main!.WorldToScreenPoint(card.boutonGagne!.transform.position);
        Tap(new Vector2(button.X, button.Y));
        var regles = Controller.pano_regles!.GetComponent<PanoRegles>()!;
        Assert.True(Controller.pano_regles.activeSelf);
        Assert.EndsWith("/reglement.html", regles.URL_Regles);
        Assert.Equal("J'accepte que mes coordonnées soient utilisées pour me recontacter au sujet de ce jeu.", regles.textOptIn!.text);
        // The rules are fetched from the server, so the text can be read only once ShownRules has
        // caught up with the address.
        Assert.True(_host.Settle(() => regles.ShownRules == regles.URL_Regles, 20000));
        Assert.Equal("Règlement du jeu", Relief.Shell.TranslationManager.GetInstance().Translate("jeu.regles.titre"));
        var page = regles.textRegles!.GetComponent<Text>()!.text;
        Assert.Contains("<b>n'attribue aucun lot réel</b>", page);
        Assert.Contains("\n1.\u00A0Grattez la carte", page);
        Assert.Equal(["mailto:contact@relief.example?subject=R%C3%A8glement", "https://fr.wikipedia.org/wiki/Loterie"],
            regles.textRegles.urls.Select(u => u.linkValue));
        Tap(regles.agreeToRules!.gameObject);
        Tap(regles.agreeToUseData!.gameObject);
        Tap(regles.nextPanelButton!.gameObject);

        var form = Controller.pano_data!.GetComponent<PanoForm>()!;
        Assert.True(Controller.pano_data.activeSelf);
        Assert.True(form.isGagne);
        // The star marks the town as required, and the company group is hidden for this game.
        // First name and telephone are left blank below, and the entry is still accepted.
        Assert.Equal(("ville *", false), (form.extraLabel!.text, form.go_societe!.activeSelf));
        Type(form.if_email!, "lea@example.org");
        Type(form.if_nom!, "Martin");
        Type(form.if_JJ!, "04");
        Type(form.if_MM!, "07");
        Type(form.if_AAAA!, "1990");
        Type(form.if_extra!, "Lyon");
        Tap(Controller.pano_data.transform.Find("Card")!.Find("Send")!.gameObject);
        // Waiting for either panel ends the wait as soon as the server refuses, and the assertion
        // below then shows the refusal's own text.
        Assert.True(_host.Settle(() => Controller.pano_gagne!.activeSelf || Controller.pano_error!.activeSelf, 20000));
        var gagne = Controller.pano_gagne!.GetComponent<PanoGagne>()!;
        Assert.True(Controller.pano_gagne.activeSelf, Controller.pano_error!.GetComponent<PanoError>()!.errrorMsg);
        Assert.Equal("Félicitations ! Votre participation est enregistrée.", gagne.ui_msg!.text);
        Assert.Equal("https://www.example.org/relief/lots/carnet", gagne.URLtogift);
        Assert.False(card.boutonGagne.activeSelf);
        Assert.False(Controller.pano_data.activeSelf);
        Assert.True(animations.CanInteractNow);

        // The same card cannot enter twice: the server's refusal is shown.
        Controller.pano_gagne.SetActive(false);
        // Success closed the form, so it is reopened by hand. It still holds the typed values, and
        // sendForm sends the same entry again.
        Controller.pano_data.SetActive(true);
        form.sendForm();
        Assert.True(_host.Settle(() => Controller.pano_error.activeSelf, 20000));
        Assert.StartsWith("Erreur 2: ", Controller.pano_error.GetComponent<PanoError>()!.ui_errorMsg!.text);
        Assert.False(Controller.pano_gagne.activeSelf);
    }

    [Fact]
    public void A_losing_draw_card_offers_the_draw_and_the_error_game_shows_its_message_without_scratching()
    {
        var lose = AimAtGame(LosePage);
        Assert.False(lose.reussite);
        Assert.True(lose.tirage_au_sort);
        Assert.Equal("Pas de chance ! Laissez vos coordonnées pour participer au tirage au sort.", lose.reward_msg);
        Assert.False(Controller.pano_regles!.GetComponent<PanoRegles>()!.isGagne);
        // Aimed away first, so that cancelling does not find the same page again.
        RecognitionService.Current.simulatedCamera!.AimAt(ErrorPage);
        Controller.OnCancel();
        // AimAtGame takes whatever card it finds, so the cancel gets time to act before the next
        // search.
        _host.Run(3);

        var error = AimAtGame(ErrorPage);
        Assert.Equal(MarkerId(ErrorPage), Controller.CurrentMarker);
        Assert.True(_host.Settle(() => Controller.pano_error!.activeSelf, 20000));
        Assert.True(error.isError);
        Assert.Equal("Error 12: Ce jeu est terminé.", Controller.pano_error!.GetComponent<PanoError>()!.ui_errorMsg!.text);
        // Escape (the back key) closes the message and stays in the AR view.
        _host.Input.PressKey(Relief.Engine.InputSystem.KeyCode.Escape);
        _host.Run(3);
        Assert.False(Controller.pano_error.activeSelf);
        Assert.True(Object.Exists(error));
        // The share is read before rubbing and compared exactly afterwards: on an error card the
        // full stroke that revealed the winning card must change nothing.
        var share = error.TransparentShare;
        RubAll(error);
        Assert.Equal(share, error.TransparentShare);
        Assert.False(error.IsRevealed);
    }
}
