/*
 * Checks that the information screen is filled from the content server's JSON answer, and that it
 * keeps its scene texts, logo and colours wherever the answer is missing, malformed or only partly
 * usable. A test registers an answer, then builds the screen, whose activation lets the loader
 * run, and waits for Loaded. That flag also turns true after a failure, so the failing cases can
 * wait on it too. The scene values differ from those served, which lets the assertions tell a kept
 * value from a replaced one.
 */
using System.Text;
using Relief.Ar;
using Relief.Engine.Rendering;
using Relief.Engine.UI;
using Relief.Shell;
using Relief.App.Tests.Widgets;

namespace Relief.App.Tests.Shell;

/// <summary>The information screen's fields with their scene texts, filled from a loopback content server.</summary>
[Collection(StaticEvents.Name)]
public sealed class CreditLoaderTests : WidgetTestBase
{
    private static readonly Color SceneColour = Color.FromBytes(0x00, 0x8C, 0xB2);
    private readonly Texture2D _sceneLogo = new(2, 2) { name = "scene logo" };

    /// <summary>
    /// The loopback server's address must be in place before a screen is built, as the loader sends
    /// its request to it.
    /// </summary>
    public CreditLoaderTests() : base(640, 480) => ContentServer.BaseAddress = Server.Url("/srv/");

    private CreditLoader Screen(string appName = "relief-demo")
    {
        var canvas = UIFactory.CreateCanvas().transform;
        Text T(string text) => UIFactory.CreateText(canvas, text, 20f, TextAnchor.MiddleCenter, SceneColour);
        Image I() => UIFactory.CreateImage(canvas, SceneColour, new Vector2(10, 10), texture: _sceneLogo);
        var holder = new GameObject("Credits");
        // Inactive while its fields are assigned, so that the loader does not start on a
        // half-filled component; activating it at the end sets it going.
        holder.SetActive(false);
        var c = holder.AddComponent<CreditLoader>();
        c.appName = appName;
        c.titre = T("Titre");
        c.textPro = T("Description");
        c.mail = T("Adresse");
        c.tel = T("Numéro");
        // The colour is written inside the markup, so a theme change has to rewrite the text and
        // not just the component's colour.
        c.etape1 = T("<color=#008CB2>Étape 1</color> puis <color=#008CB2>2</color>");
        c.icone_mail = I();
        c.icone_phone = I();
        c.channelLogoPortrait = I();
        c.channelLogoLandscape = I();
        c.scrollbarCredit = UIFactory.CreateScrollbar(canvas, Scrollbar.Direction.BottomToTop, new Vector2(10, 100));
        var colours = c.scrollbarCredit.colors;
        colours.normalColor = SceneColour;
        c.scrollbarCredit.colors = colours;
        holder.SetActive(true);
        return c;
    }

    /// <summary>
    /// Registered by path alone: the loader puts its route and the application name in the query
    /// string. Call it before building the screen.
    /// </summary>
    private void Answer(string body) => Server.Answer("/srv/index.php", 200, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// Takes the bare JSON members, so that a test can leave some out or give them unexpected
    /// types.
    /// </summary>
    private static string Info(string members) => "{\"application_info\":{" + members + "}}";

    private CreditLoader Loaded(string appName = "relief-demo")
    {
        var c = Screen(appName);
        Assert.True(Host.Settle(() => c.Loaded));
        return c;
    }

    private static void AssertSceneTexts(CreditLoader c)
    {
        Assert.Equal(("Titre", "Description", "Adresse", "Numéro"), (c.titre!.text, c.textPro!.text, c.mail!.text, c.tel!.text));
        Assert.Contains("#008CB2", c.etape1!.text);
    }

    [Fact]
    public void The_answer_fills_the_texts_logo_and_theme_colour()
    {
        var logo = Server.Picture("/logo.jpg", 32, 16);
        Answer(Info($$"""
            "titre":"Relief — démonstration","description":"Première phrase.<br />Seconde phrase.",
            "mail":"contact@relief.example","tel":"01 23 45 67 89","logo_application":"{{logo}}","couleur":"#FF0000"
            """));
        // The name has a space, a slash and an accent to exercise escaping: they become %20, %2F
        // and the UTF-8 pair %C3%A9, so the slash does not split the route.
        var c = Loaded("relief demo/é");

        Assert.Contains(Server.Received, r => r.PathAndQuery == "/srv/index.php?WSC/get_app_info/relief%20demo%2F%C3%A9/");
        Assert.Equal("Relief — démonstration", c.titre!.text);
        Assert.Equal("Première phrase.\nSeconde phrase.", c.textPro!.text);
        Assert.Equal(("contact@relief.example", "01 23 45 67 89"), (c.mail!.text, c.tel!.text));
        // The scene logo is 2 pixels wide, so a width of 32 proves the served picture is in place;
        // both orientations share one texture.
        Assert.Equal(32, c.channelLogoPortrait!.texture!.width);
        Assert.Same(c.channelLogoPortrait.texture, c.channelLogoLandscape!.texture);
        Assert.All(new[] { c.titre.color, c.icone_mail!.color, c.icone_phone!.color, c.scrollbarCredit!.colors.normalColor },
            colour => Assert.Equal(Color.FromBytes(255, 0, 0), colour));
        Assert.Equal("<color=#FF0000>Étape 1</color> puis <color=#FF0000>2</color>", c.etape1!.text);
        Assert.Contains("URL = " + Server.Url("/srv/index.php?WSC/get_app_info/relief%20demo%2F%C3%A9/"), Host.Log.Lines);

        c.OpenMail();
        c.OpenTel();
        // The phone number is displayed with its spaces but dialled without them.
        Assert.Equal(["mailto:contact@relief.example", "tel:0123456789"], Host.Platform.OpenedUrls);
    }

    [Fact]
    public void A_description_field_with_a_link_opener_shows_the_html_as_rich_text_with_working_links()
    {
        Answer(Info("""
            "description":"<b>Relief</b> en 3D.<br />Voir <a href=\"https://fr.wikipedia.org/wiki/3D\">l'article</a> &amp; <script>x()</script>fin."
            """));
        var c = Screen();
        // The opener must be on the field before the answer arrives, because its presence makes
        // the loader produce links.
        var opener = RichTextOpenUrl.AddTo(c.textPro!);
        Assert.True(Host.Settle(() => c.Loaded));

        // The script element goes with its content, the entity is decoded, and the address is kept
        // out of the text: the link carries only the identifier lien0, which leads to the address
        // when selected.
        Assert.Equal("<b>Relief</b> en 3D.\nVoir <link=\"lien0\"><color=#0B6FA4><u>l'article</u></color></link> & fin.", c.textPro!.text);
        c.textPro.SelectLink(c.textPro.links[0]);
        Assert.Equal(["https://fr.wikipedia.org/wiki/3D"], Host.Platform.OpenedUrls);
        Assert.Same(opener, c.textPro.GetComponent<RichTextOpenUrl>());
    }

    /// <summary>
    /// In turn: invalid JSON, an empty body, an array as root, application_info that is not an
    /// object, and no application_info.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("""{"application_info":"nothing"}""")]
    [InlineData("""{"other":{"titre":"x"}}""")]
    public void An_answer_that_cannot_be_read_leaves_the_scene_as_it_is(string body)
    {
        Answer(body);
        var c = Loaded();
        AssertSceneTexts(c);
        Assert.Equal(SceneColour, c.titre!.color);
        Assert.Same(_sceneLogo, c.channelLogoPortrait!.texture);
    }

    [Fact]
    public void An_unreachable_server_leaves_the_placeholders()
    {
        // Nothing listens on this loopback port, so the request itself fails instead of returning
        // a bad answer.
        ContentServer.BaseAddress = "http://127.0.0.1:1/";
        var c = Loaded();
        AssertSceneTexts(c);
    }

    [Fact]
    public void Missing_members_keep_their_scene_texts()
    {
        // A null counts as missing and keeps the scene text, while a number is accepted and shown
        // as text.
        Answer(Info("""
            "titre":"Seul titre","mail":null,"tel":33123
            """));
        var c = Loaded();
        Assert.Equal(("Seul titre", "Description", "Adresse", "33123"), (c.titre!.text, c.textPro!.text, c.mail!.text, c.tel!.text));
        Assert.Contains("#008CB2", c.etape1!.text);
        Assert.Same(_sceneLogo, c.channelLogoLandscape!.texture);
    }

    [Fact]
    public void A_broken_logo_keeps_the_scene_logo_and_the_colour_is_still_applied()
    {
        // Status 200 makes the download succeed, so the failure comes from decoding the picture.
        // It must not stop the colour from being applied.
        var broken = Server.Answer("/logo.png", 200, Encoding.ASCII.GetBytes("\x89PNG but not really"));
        Answer(Info($$"""
            "titre":"T","logo_application":"{{broken}}","couleur":"teal"
            """));
        var c = Loaded();
        Assert.Same(_sceneLogo, c.channelLogoPortrait!.texture);
        Assert.Equal(Color.FromBytes(0, 0x80, 0x80), c.icone_phone!.color);
        // A named colour goes into the markup as it was sent, while the components get its parsed
        // value, (0, 128, 128).
        Assert.Equal("<color=teal>Étape 1</color> puis <color=teal>2</color>", c.etape1!.text);
    }

    /// <summary>
    /// The value is copied into rich text, so it must parse as a colour first. The second case
    /// begins like a colour but would close the tag and open a link.
    /// </summary>
    [Theory]
    [InlineData("bleu canard")]
    [InlineData("#FF0000><link=\\\"https://evil.example\\\">")]
    public void A_colour_that_does_not_parse_changes_neither_the_colours_nor_the_steps_markup(string couleur)
    {
        Answer(Info($$"""
            "titre":"T","couleur":"{{couleur}}"
            """));
        var c = Loaded();
        Assert.All(new[] { c.titre!.color, c.icone_mail!.color, c.scrollbarCredit!.colors.normalColor },
            colour => Assert.Equal(SceneColour, colour));
        Assert.Equal("<color=#008CB2>Étape 1</color> puis <color=#008CB2>2</color>", c.etape1!.text);
    }
}
