/*
 * Checks the scratching of a card at two levels: the brush that clears texture pixels, and the
 * whole card driven by simulated fingers. The brush tests compare pixels, the changed area and a
 * running transparency count with a fresh measure of the texture. The card tests serve PNG files
 * from the test server, build a card from the template, wait until its scratch texture exists, and
 * then turn texture coordinates into screen points for touches. A static event feeds the list of
 * playing states that the assertions read, so the subscription has to end with the test.
 */
using Relief.App.Tests.Widgets;
using Relief.Ar;
using Relief.Engine.Rendering;
using Relief.Engine.UI;
using Relief.Game;
using Relief.Scenes;
using Relief.Widgets;

namespace Relief.App.Tests.Game;

/// <summary>
/// These tests call the brush directly on a texture, with no card or input. The headless host lives
/// for the length of a test because textures belong to the engine.
/// </summary>
public sealed class BrushTests
{
    /// <summary>
    /// Measures the texture from its pixels alone, which gives the tests a value to hold against
    /// the count that Dab keeps up to date through its ref argument.
    /// </summary>
    private static long Transparency(Texture2D t) => GrattageScript.MeasureTransparency(t);

    /// <summary>
    /// Starts from full alpha, so a pixel found at alpha 0 later was cleared by a dab.
    /// </summary>
    private static Texture2D Opaque(int w, int h)
    {
        var t = new Texture2D(w, h);
        t.Fill(new Color(1f, 1f, 1f, 1f));
        return t;
    }

    /// <summary>
    /// Pixels lie row after row: in a texture 200 wide, (30, 100) is at index 100 * 200 + 30 =
    /// 20030.
    /// </summary>
    private static bool Clear(Texture2D t, int x, int y) => t.PixelsReadOnly[y * t.width + x].a == 0;

    [Fact]
    public void A_dab_in_the_corner_paints_the_quarter_disc_and_never_its_far_column_and_row()
    {
        using var host = EngineHost.CreateHeadless(64, 64);
        var t = Opaque(200, 200);
        // Applying the fill first leaves the later changed rectangle to the dab alone; the fill
        // itself touched all 200 by 200 pixels.
        t.Apply();
        long transparency = 0;
        // The centre is the corner pixel, so just a quarter of the disc falls inside the texture
        // and the rest has to be clipped.
        Brush.Dab(t, 0, 0, default, 70, ref transparency);
        for (var y = 0; y < 200; y++)
        for (var x = 0; x < 200; x++)
            Assert.Equal(x < 70 && y < 70 && x * x + y * y <= 70 * 70, Clear(t, x, y));
        // The radius is half open: offsets 0 to 69 are painted and 70 is not, hence a changed area
        // 70 wide and 70 high.
        Assert.Equal(new RectInt(0, 0, 70, 70), t.changedRect);
        Assert.Equal(Transparency(t), transparency);

        // Away from the borders the same rule shows its asymmetry: the disc spans 30 to 169 on the
        // axes, so 30 is cleared and 170 stays opaque.
        Brush.Dab(t, 100, 100, default, 70, ref transparency);
        Assert.False(Clear(t, 170, 100));
        Assert.False(Clear(t, 100, 170));
        Assert.True(Clear(t, 30, 100));
        Assert.True(Clear(t, 100, 30));
    }

    [Fact]
    public void A_dab_on_the_last_column_paints_the_seventy_columns_inside_and_the_running_count_follows_overlaps()
    {
        using var host = EngineHost.CreateHeadless(64, 64);
        var t = Opaque(300, 200);
        long transparency = 0;
        // The centre is on column 299 of 300, so the left edge of the disc is 299 - 70 = 229, and
        // 228 stays opaque.
        Brush.Dab(t, 299, 100, default, 70, ref transparency);
        Assert.True(Clear(t, 229, 100));
        Assert.False(Clear(t, 228, 100));
        Assert.True(Clear(t, 299, 100));

        // The fixed seed repeats the same 40 dabs on each run. Centres from -80 to 379 across and
        // -80 to 279 up, with radii from 0 to 89, bring in overlaps, clipped discs and empty ones.
        // A pixel counted twice would make the running count drift from the measured one.
        var random = new Random(19);
        for (var i = 0; i < 40; i++)
            Brush.Dab(t, random.Next(-80, 380), random.Next(-80, 280), default, random.Next(0, 90), ref transparency);
        Assert.Equal(Transparency(t), transparency);
    }
}

/// <summary>A scratch card from the template under a camera looking straight down at it, with the click arbiter.</summary>
[Collection(StaticEvents.Name)]
public sealed class ScratchCardTests : WidgetTestBase
{
    /// <summary>
    /// Turns world points into screen points in At, so its pose decides where the simulated fingers
    /// land.
    /// </summary>
    private readonly Camera _camera;
    /// <summary>
    /// The error and rules panels of the shared canvas. Card hands both to the card it builds, and
    /// the tests read from them which panel the card opened.
    /// </summary>
    private readonly GameObject _error;
    private readonly GameObject _regles;
    /// <summary>
    /// The arguments of launchIsPlayingEvt in the order they were raised, which lets a test check
    /// both the order and the number of strokes.
    /// </summary>
    private readonly List<bool> _playing = [];

    public ScratchCardTests() : base(1280, 720)
    {
        _camera = new GameObject("camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _camera.transform.position = new Vector3(0, 3, 0);
        _camera.transform.rotation = QuaternionUtil.LookRotation(-Vector3.UnitY, -Vector3.UnitZ);
        // The arbiter must exist before a touch is sent, since it takes part in routing clicks to
        // the card.
        new GameObject("arbiter").AddComponent<InputManagerWidget>();
        var canvas = UIFactory.CreateCanvas("canvas", new Vector2(1080, 1920));
        var panels = GamePanels.Build(canvas.transform);
        _error = panels.error;
        _regles = panels.regles;
        GrattageScript.launchIsPlayingEvt += OnPlaying;
    }

    /// <summary>
    /// The event is static and would keep this instance and go on calling it after the test, so the
    /// handler is removed before the base class is disposed.
    /// </summary>
    public override void Dispose()
    {
        GrattageScript.launchIsPlayingEvt -= OnPlaying;
        base.Dispose();
    }

    private void OnPlaying(bool playing) => _playing.Add(playing);

    /// <summary>A PNG whose pixels are opaque except the first <paramref name="clearShare"/> of them.</summary>
    private string Png(string path, int w, int h, float clearShare = 0f)
    {
        var rgba = new byte[w * h * 4];
        // With 200 by 100 pixels and a share of 0.85, the first 17000 pixels get alpha 0. That is
        // 85 full rows counted from the top of the picture, and the bottom 15 stay opaque.
        var clear = (int)(clearShare * w * h);
        for (var i = 0; i < w * h; i++)
        {
            rgba[i * 4] = 200;
            rgba[i * 4 + 1] = 180;
            rgba[i * 4 + 2] = 60;
            rgba[i * 4 + 3] = (byte)(i < clear ? 0 : 255);
        }
        return Server.Answer(path, 200, TestPictures.Png(rgba, w, h));
    }

    /// <summary>
    /// Builds a card the way a game page would: the template sits under an inactive parent and the
    /// copy goes under a marker object of its own. The result, error and panel fields are filled in
    /// before init, which starts the loading of both pictures. One frame is then run, so the
    /// pictures may not have arrived when this returns.
    /// </summary>
    private GrattageScript Card(string front, string back, bool win = true, bool draw = false, bool error = false)
    {
        var templates = new GameObject("templates");
        templates.SetActive(false);
        var template = GameWidgetTemplate.Build(templates.transform, NoImage);
        var marker = new GameObject("AugmentationObject");
        var card = Object.Instantiate(template, marker.transform).GetComponent<GrattageScript>()!;
        card.reussite = win;
        card.tirage_au_sort = draw;
        card.isError = error;
        card.errorMessage = "Error 12: Ce jeu est terminé.";
        card.reward_msg = "Bravo !";
        card.pano_error = _error;
        card.pano_regles = _regles;
        card.init(front, 1f, -0.5f, 0f, 2f, 1f, 0f, 0f, true, back);
        Host.Step();
        return card;
    }

    /// <summary>
    /// The server's answers are registered while the arguments are evaluated, thus before the card
    /// asks for them. ScratchTexture is null until loading is done, which makes it the sign that
    /// the card can be touched.
    /// </summary>
    private GrattageScript ReadyCard(float clearShare = 0f, bool win = true, bool draw = false)
    {
        var card = Card(Png("/front", 200, 100, clearShare), Png("/back", 64, 32), win, draw);
        Assert.True(Host.Settle(() => card.ScratchTexture is not null));
        return card;
    }

    /// <summary>The screen point over texture coordinates (c, b) of the card, each 0 to 1, from the image plane's own pose.</summary>
    private Vector2 At(GrattageScript card, float c, float b)
    {
        // Both local axes of the plane run against the texture's, hence 0.5 - c and 0.5 - b. For c
        // = 0.25 and b = 0.5 the local point is (0.25, 0, 0), which is pixel (50, 50) of a 200 by
        // 100 front.
        var world = card.imagePlane!.transform.TransformPoint(new Vector3(0.5f - c, 0f, 0.5f - b));
        var s = _camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Plays one finger from press to release, with a frame after each event so that the card sees
    /// the positions one by one. A single point makes a tap. The lift happens at the last point,
    /// and two more frames let its effects settle.
    /// </summary>
    private void Stroke(params Vector2[] points)
    {
        Host.Input.TouchDown(0, points[0].X, points[0].Y);
        Host.Step();
        foreach (var p in points.Skip(1))
        {
            Host.Input.TouchMove(0, p.X, p.Y);
            Host.Step();
        }
        var last = points[^1];
        Host.Input.TouchUp(0, last.X, last.Y);
        Host.Step();
        Host.Step();
    }

    private static bool ClearAt(GrattageScript card, Texture2D t, int x, int y) => t.PixelsReadOnly[y * t.width + x].a == 0;

    [Fact]
    public void Rubbing_paints_under_the_finger_reports_the_stroke_and_a_lift_reveals_a_card_scratched_enough()
    {
        var card = ReadyCard();
        var tex = card.ScratchTexture!;
        Assert.Same(tex, card.imagePlane!.material.mainTexture);
        Assert.True(card.goBack!.activeSelf);
        card.TailleDuPinceau = 12;

        // On the 200 by 100 front these points are pixels (50, 50) and (60, 50). Pixel (150, 50)
        // is 90 pixels farther on, well out of the brush's reach.
        Stroke(At(card, 0.25f, 0.5f), At(card, 0.3f, 0.5f));
        Assert.True(ClearAt(card, tex, 50, 50));
        Assert.True(ClearAt(card, tex, 60, 50));
        Assert.False(ClearAt(card, tex, 150, 50));
        // A stroke raises true once, however many frames it lasts, and false after it. More false
        // values may follow, so the check stops at three entries and counts the true ones.
        Assert.Equal([true, false, false], _playing.Take(3));
        Assert.Equal(1, _playing.Count(p => p));
        Assert.False(card.IsRevealed);
        Assert.InRange(card.TransparentShare, 0.01f, 0.2f);

        // Rub the whole card in rows, then lift on it.
        card.TailleDuPinceau = 20;
        // Six rows of eleven points lie 20 pixels apart in both directions on the 200 by 100
        // front, close enough for this brush to clear the card in a single stroke.
        var points = new List<Vector2>();
        for (var row = 0; row <= 5; row++)
        for (var col = 0; col <= 10; col++)
            points.Add(At(card, col / 10f, row / 5f));
        Stroke([.. points]);
        Assert.True(card.IsRevealed);
        // The reveal lets go of the scratch texture at once, while the front object is gone one
        // frame later, hence the extra step before its check.
        Assert.Null(card.ScratchTexture);
        Assert.True(card.bravo!.activeSelf);
        Assert.True(card.fireworks!.activeSelf);
        Assert.True(card.boutonGagne!.activeSelf);
        Assert.Equal("Bravo !", card.textGagne3D!.text);
        Assert.True(card.textGagne3D.gameObject.activeSelf);
        Host.Step();
        Assert.False(Object.Exists(card.goFront));
    }

    /// <summary>
    /// The shares bracket the reveal threshold: 0.85 transparent is enough and 0.79 is not. The
    /// last three cases cover a win, a loss and a loss with a draw once the card is open.
    /// </summary>
    [Theory]
    [InlineData(0.85f, true, false, true)]
    [InlineData(0.79f, true, false, false)]
    [InlineData(0.85f, false, false, true)]
    [InlineData(0.85f, false, true, true)]
    public void A_tap_tests_the_reveal_and_a_loss_shows_its_button_only_for_a_draw(float clear, bool win, bool draw, bool revealed)
    {
        var card = ReadyCard(clear, win, draw);
        card.TailleDuPinceau = 1;
        // This is pixel (180, 90), inside the rows that are already transparent. The tap therefore
        // adds nothing to the share, and the lift tests the picture's own transparency.
        var tap = At(card, 0.9f, 0.9f);
        Stroke(tap);
        Assert.Equal(revealed, card.IsRevealed);
        if (!revealed)
        {
            // A wide brush over the opaque rows carries the share from 0.79 past the threshold,
            // which shows that the first refusal did not lock the card.
            card.TailleDuPinceau = 40;
            // The picture's opaque fifth is its bottom rows (b near 0).
            Stroke(At(card, 0.1f, 0.1f), At(card, 0.3f, 0.1f));
            Assert.True(card.IsRevealed);
            return;
        }
        Assert.Equal(win, card.bravo!.activeSelf);
        Assert.Equal(!win, card.perdu!.activeSelf);
        Assert.Equal(win, card.boutonGagne!.activeSelf);
        Assert.Equal(!win && draw, card.boutonPerdu!.activeSelf);
        Assert.True(card.textGagne3D!.gameObject.activeSelf);

        // The shown button opens the rules panel.
        if (win || draw)
        {
            var button = (win ? card.boutonGagne : card.boutonPerdu)!;
            // The button is a scene object and not part of the canvas, so its screen position
            // comes from the camera.
            var s = _camera.WorldToScreenPoint(button.transform.position);
            Stroke(new Vector2(s.X, s.Y));
            Assert.True(_regles.activeSelf);
        }
    }

    [Theory]
    [InlineData("Bravo !")]
    [InlineData("Pas de chance ! Laissez vos coordonnées pour participer au tirage au sort.")]
    [InlineData("Pas de chance ! Laissez vos coordonnées pour participer au tirage au sort, qui aura lieu à la fin du mois parmi tous les participants.")]
    public void The_reward_text_stands_clear_of_the_result_buttons_however_many_lines_it_takes(string reward)
    {
        // At 0.9 transparent one tap opens the card, and a loss with a draw is the result that
        // shows both the reward text and the button beneath it.
        var card = Card(Png("/front", 200, 100, 0.9f), Png("/back", 64, 32), win: false, draw: true);
        // Replaces the message that Card filled in. This has to come before the reveal that puts
        // the text on show.
        card.reward_msg = reward;
        Assert.True(Host.Settle(() => card.ScratchTexture is not null));
        Stroke(At(card, 0.9f, 0.9f));
        Host.Step();
        Assert.True(card.boutonPerdu!.activeSelf);
        var text = card.textGagne3D!.bounds;
        var plate = card.textGagne3D.transform.Find("textGagne3DPlate")!.GetComponent<MeshRenderer>()!.bounds;
        // Both buttons are measured although a loss shows one of them, so the search for a
        // renderer includes inactive objects.
        foreach (var button in new[] { card.boutonGagne!, card.boutonPerdu })
        {
            var face = button.GetComponentInChildren<MeshRenderer>(true)!.bounds;
            // The card lies flat under the camera, so text lines stack along Z. Button and plate
            // are apart when one ends before the other begins; the small tolerance lets their
            // edges touch.
            Assert.True(face.min.Z >= plate.max.Z - 1e-4f || face.max.Z <= plate.min.Z + 1e-4f, $"button {face} over the text's plate {plate}");
            Assert.True(face.min.Z >= text.max.Z || face.max.Z <= text.min.Z, $"button {face} over the text {text}");
        }
        Assert.True(plate.min.Z <= text.min.Z && plate.max.Z >= text.max.Z, $"text {text} outside its plate {plate}");
    }

    [Fact]
    public void A_stroke_that_starts_off_the_card_paints_nothing_and_a_second_finger_stops_the_stroke()
    {
        var card = ReadyCard();
        card.TailleDuPinceau = 10;
        var before = card.TransparentShare;
        // The press at (5, 5) misses the card. The later points are on it, yet the stroke belongs
        // to the place where it began.
        Stroke(new Vector2(5, 5), At(card, 0.5f, 0.5f), At(card, 0.6f, 0.5f));
        Assert.Equal(before, card.TransparentShare);
        Assert.DoesNotContain(true, _playing);
        // Values of false may have been recorded by now; clearing them lets the next check read
        // the second stroke from its first entry.
        _playing.Clear();

        var p = At(card, 0.2f, 0.5f);
        Host.Input.TouchDown(0, p.X, p.Y);
        Host.Step();
        Assert.True(card.IsPlaying);
        // Taken after the first dab and before the second finger lands, so any paint added by the
        // later move of finger 0 would show as a difference.
        var painted = card.TransparentShare;
        Host.Input.TouchDown(1, p.X + 100, p.Y);
        Host.Step();
        Host.Input.TouchMove(0, p.X + 60, p.Y);
        Host.Step();
        Assert.False(card.IsPlaying);
        Assert.Equal(painted, card.TransparentShare);
        Assert.Equal([true, false], _playing.Take(2));
        Host.Input.TouchUp(1, p.X + 100, p.Y);
        Host.Input.TouchUp(0, p.X + 60, p.Y);
        Host.Run(3);
        Assert.False(card.IsRevealed);
    }

    /// <summary>
    /// Covers three ways to fail: a front that is not found, a front that arrives but cannot be
    /// decoded, and a good front whose back fails. The third shows that one picture is not enough
    /// to make the card playable.
    /// </summary>
    [Theory]
    [InlineData("no-front")]
    [InlineData("garbage-front")]
    [InlineData("no-back")]
    public void A_picture_that_fails_leaves_the_card_unscratchable_with_the_error_marker_and_a_French_message(string failure)
    {
        var front = failure switch
        {
            "no-front" => Server.Answer("/front", 404, "nope"u8.ToArray()),
            "garbage-front" => Server.Answer("/front", 200, "not a picture"u8.ToArray()),
            _ => Png("/front", 200, 100),
        };
        var back = failure == "no-back" ? Server.Answer("/back", 500, "down"u8.ToArray()) : Png("/back", 64, 32);
        var card = Card(front, back);
        Assert.True(Host.Settle(() => _error.activeSelf));
        Assert.Null(card.ScratchTexture);
        Assert.True(card.errorOccurFlag!.activeSelf);
        Assert.Equal(GrattageScript.PictureFailureMessage, _error.GetComponent<PanoError>()!.ui_errorMsg!.text);
        // The error leaves the plane in place, so the card can still be touched, but no stroke is
        // reported, not even as false.
        Stroke(At(card, 0.5f, 0.5f));
        Assert.Empty(_playing);
        // The placeholder picture is shared with the template and must outlive a card that failed
        // to load.
        Assert.True(Object.Exists(NoImage));
    }

    [Fact]
    public void An_error_game_shows_its_message_and_is_never_painted()
    {
        var card = Card(Png("/front", 200, 100), Png("/back", 64, 32), error: true);
        // The pictures load as usual in an error game, so what keeps the card from being painted
        // is its error state and not a missing texture.
        Assert.True(Host.Settle(() => card.ScratchTexture is not null));
        Assert.True(_error.activeSelf);
        Assert.Equal("Error 12: Ce jeu est terminé.", _error.GetComponent<PanoError>()!.ui_errorMsg!.text);
        var share = card.TransparentShare;
        Stroke(At(card, 0.5f, 0.5f));
        Assert.Equal(share, card.TransparentShare);
        Assert.Empty(_playing);
    }

    [Fact]
    public void An_error_game_whose_picture_is_mostly_transparent_is_never_revealed_as_a_win()
    {
        // The front is 0.9 transparent and the result is a win, so without the error a single tap
        // would open this card and show the winning decorations.
        var card = Card(Png("/front", 200, 100, 0.9f), Png("/back", 64, 32), win: true, error: true);
        Assert.True(Host.Settle(() => card.ScratchTexture is not null));
        // With the message hidden, an open panel cannot be what keeps the card shut at the first
        // tap.
        _error.SetActive(false);
        Stroke(At(card, 0.5f, 0.5f));
        Stroke(At(card, 0.9f, 0.9f));
        Assert.False(card.IsRevealed);
        Assert.False(card.bravo!.activeSelf);
        Assert.False(card.fireworks!.activeSelf);
        Assert.False(card.boutonGagne!.activeSelf);
        Assert.True(card.errorOccurFlag!.activeSelf);
    }

    [Fact]
    public void An_unplayable_card_is_greyed_its_marker_shows_over_it_from_a_low_viewpoint_and_a_tap_says_why_again()
    {
        var card = Card(Png("/front", 200, 100), Png("/back", 64, 32), error: true);
        Assert.True(Host.Settle(() => card.ScratchTexture is not null && _error.activeSelf));
        // The user dismisses the message: the card itself must still say it cannot be played.
        _error.SetActive(false);
        Host.Step();
        // The grey is a tint on the material: the picture's pixels are unchanged.
        Assert.True(card.imagePlane!.material.color.r < 0.7f);
        Assert.True(card.errorOccurFlag!.activeInHierarchy);

        var at = At(card, 0.5f, 0.5f);
        Host.Input.TouchDown(0, at.X, at.Y);
        Host.Step();
        Host.Input.TouchUp(0, at.X, at.Y);
        Host.Run(3);
        Assert.True(_error.activeSelf);
        Assert.Equal("Error 12: Ce jeu est terminé.", _error.GetComponent<PanoError>()!.ui_errorMsg!.text);
        Assert.False(card.IsRevealed);

        // Low over the card, from beyond its bottom edge: the marker at its top edge is farther than the card's
        // centre, yet it is drawn after the card's planes.
        var centre = card.imagePlane.transform.position;
        _camera.transform.position = centre + new Vector3(0f, 0.3f, 4f);
        _camera.transform.rotation = QuaternionUtil.LookRotation(centre - _camera.transform.position, Vector3.UnitY);
        // The collected list is in drawing order, so a higher index means drawn later. A marker
        // that was not collected gives -1, which cannot be above a plane's index.
        var order = SceneRenderer.For(EngineContext.Current).Collect(_camera).Select(i => i.renderer.transform).ToList();
        var marker = order.FindIndex(t => t.IsChildOf(card.errorOccurFlag.transform));
        Assert.True(marker > order.IndexOf(card.imagePlane.transform), $"marker drawn at {marker} of {order.Count}");
        Assert.True(marker > order.IndexOf(card.goBack!.transform));
    }

    [Fact]
    public void A_stroke_released_just_off_the_card_still_reveals_a_card_rubbed_enough()
    {
        var card = ReadyCard();
        card.TailleDuPinceau = 20;
        var points = new List<Vector2>();
        for (var row = 0; row <= 5; row++)
        for (var col = 0; col <= 10; col++)
            points.Add(At(card, col / 10f, row / 5f));
        // The rub ends beyond the right and top edges, so the lift happens off the card while the
        // stroke still belongs to it.
        points.Add(At(card, 1.15f, 1.1f));
        Stroke([.. points]);
        Assert.True(card.IsRevealed);
        Assert.True(card.bravo!.activeSelf);
        Assert.False(_playing[^1]);
    }

    [Fact]
    public void A_finger_that_jumps_within_one_frame_clears_the_way_between_but_two_strokes_are_not_joined()
    {
        var card = ReadyCard();
        card.TailleDuPinceau = 12;
        var tex = card.ScratchTexture!;
        // The finger goes from pixel 40 to pixel 160 in one frame. Pixel 100 is 60 away from both
        // ends, so with a brush of 12 it is cleared just when the gap is filled in.
        Stroke(At(card, 0.2f, 0.5f), At(card, 0.8f, 0.5f));
        Assert.True(ClearAt(card, tex, 100, 50));

        // Two taps at the same distance, with a lift between them. The last position must be
        // forgotten at the lift, or a line would cross pixel (100, 20).
        Stroke(At(card, 0.2f, 0.2f));
        Stroke(At(card, 0.8f, 0.2f));
        Assert.False(ClearAt(card, tex, 100, 20));
    }

    [Fact]
    public void The_zone_follows_the_content_when_it_moves_so_a_stroke_still_lands_under_the_finger()
    {
        var card = ReadyCard();
        card.TailleDuPinceau = 6;
        var marker = card.transform.parent!;
        // The marker moves, turns and shrinks after the card is ready, so a touch zone computed
        // once at loading would now be in the wrong place. At reads the plane's current pose and
        // keeps aiming correctly.
        marker.position = new Vector3(0.3f, 0f, 0.2f);
        marker.rotation = QuaternionUtil.Euler(0f, 30f, 0f);
        marker.localScale = new Vector3(0.8f);
        Stroke(At(card, 0.75f, 0.25f));
        var tex = card.ScratchTexture!;
        Assert.True(ClearAt(card, tex, 150, 25));
        // Pixel (50, 75) is the mirror image of the point touched, (150, 25), so a flipped axis
        // would show up here.
        Assert.False(ClearAt(card, tex, 50, 75));
    }
}
