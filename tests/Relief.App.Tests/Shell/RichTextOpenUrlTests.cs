/*
 * Checks that choosing a link in a Text opens the address bound to its identifier, and that an
 * unknown identifier or a refused scheme opens nothing. The opener looks the identifier up in its
 * urls, set by hand or filled by ShowHtml, and the tests read the result from the platform's
 * OpenedUrls and the log.
 */
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.App.Tests.Shell;

public sealed class RichTextOpenUrlTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(640, 480);
    private readonly Text _text;
    private readonly RichTextOpenUrl _opener;

    public RichTextOpenUrlTests()
    {
        var canvas = UIFactory.CreateCanvas().transform;
        _text = UIFactory.CreateText(canvas, "", 20f, TextAnchor.UpperLeft, Color.black, new Vector2(600, 400));
        _opener = RichTextOpenUrl.AddTo(_text);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("cgu", "https://un.example/")]
    [InlineData("absent", null)]
    public void A_tapped_identifier_opens_the_first_address_bound_to_it(string tapped, string? opened)
    {
        _opener.urls = [new LinkInfos("cgu", "https://un.example/"), new LinkInfos("cgu", "https://deux.example/")];
        // Lines logged during construction are skipped, leaving only what the tap wrote.
        var before = _host.Log.Lines.Count;
        _text.onLinkSelection.Invoke(tapped, "les conditions", 3);

        Assert.Equal(opened is null ? [] : [opened], _host.Platform.OpenedUrls);
        Assert.Equal(opened is null ? [] : ["cgu  les conditions   3"], _host.Log.Lines.Skip(before));
    }

    [Fact]
    public void Html_shown_on_the_text_opens_each_link_through_the_systems_opener_only_for_its_schemes()
    {
        _opener.ShowHtml("<a href='tel:+33123456789'>appeler</a> ou <a href=\"https://ex.example/r?a=1&amp;b=2\">lire</a>");
        _host.Step();

        Assert.Equal(["appeler", "lire"], _text.links.Select(l => l.text));
        // Chosen in reverse order, so the expected list shows that each link leads to its own
        // address.
        _text.SelectLink(_text.links[1]);
        _text.SelectLink(_text.links[0]);
        Assert.Equal(["https://ex.example/r?a=1&b=2", "tel:+33123456789"], _host.Platform.OpenedUrls);

        // An address bound by hand with another scheme reaches the opener, which refuses it.
        _opener.urls = [new LinkInfos("x", "javascript:alert(1)")];
        _text.onLinkSelection.Invoke("x", "x", 0);
        // Still the two addresses opened above: the refused one left only a log line.
        Assert.Equal(2, _host.Platform.OpenedUrls.Count);
        Assert.Contains("link refused: javascript:alert(1)", _host.Log.Lines);
    }
}
