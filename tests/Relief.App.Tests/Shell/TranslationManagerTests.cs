/*
 * Feeds hand-built JSON to TranslationManager.parse and checks the tables in lang, the texts
 * looked up from them and the labels bound by TranslatedText. Language and Document build the
 * nested document, and Tables flattens the store for comparison. The lookup depends on the static
 * choosenLang, which parse is expected to leave at -1 until a test picks a table.
 */
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.App.Tests.Shell;

public sealed class TranslationManagerTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(640, 480);
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the store is fetched.
    /// </summary>
    private readonly TranslationManager _store = TranslationManager.GetInstance();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The translate part is inserted as raw JSON, so callers pass the quotes themselves: "\"A\""
    /// gives a string, while 12, null or an object stay as they are.
    /// </summary>
    private static string Language(params (string key, string translate)[] entries) =>
        "{\"translations\":{" + string.Join(",", entries.Select(e => $"\"{e.key}\":{{\"translate\":{e.translate}}}")) + "}}";

    /// <summary>
    /// The count is given apart from the languages, so that the two can disagree.
    /// </summary>
    private static string Document(int count, params string[] languages) =>
        $"{{\"success\":[{{\"count\":{count},\"languages\":[{string.Join(",", languages)}]}}]}}";

    private string[][] Tables() => _store.lang.Select(t => t.Select(p => $"{p.Key}={p.Value}").ToArray()).ToArray();

    [Fact]
    public void Each_language_becomes_a_table_in_document_order_and_the_chosen_one_gives_the_texts()
    {
        Assert.Equal(0, _store.parse(Document(2,
            Language(("a", "\"A\""), ("b", "\"B\""), ("c", "\"C\"")),
            Language(("a", "\"A2\""), ("b", "\"B2\""), ("c", "\"C2\"")))));

        Assert.Equal([["a=A", "b=B", "c=C"], ["a=A2", "b=B2", "c=C2"]], Tables());
        Assert.Equal(-1, TranslationManager.choosenLang);
        // With -1 as the choice, the texts come from the first table.
        Assert.Equal("A", _store.Translate("a"));
        TranslationManager.choosenLang = 1;
        Assert.Equal(("B2", "repli"), (_store.Translate("b"), TranslationManager.Text("absente", "repli")));
        Assert.Contains("nbLang = 2", _host.Log.Lines);
        Assert.Contains("adding  [c]C2", _host.Log.Lines);
    }

    /// <summary>
    /// Without a readable "success" the old table stays; with one it is replaced, even by nothing.
    /// The smaller of count and languages wins: count 3 with one language gives one table, and so
    /// does count 1 with two. The number 12 is read as text, null and objects are skipped, and a
    /// repeated key keeps its last value.
    /// </summary>
    public static TheoryData<string, string[][]> OddDocuments => new()
    {
        // document, tables after it (the store held one table "x=X" before)
        { Document(0), [] },
        { "{\"error\":\"no app\"}", [["x=X"]] },
        { "{}", [["x=X"]] },
        { "", [["x=X"]] },
        { "{\"success\":[{\"count\":1,", [["x=X"]] },
        { Document(3, Language(("a", "\"A\""))), [["a=A"]] },
        { Document(1, Language(("n", "12"), ("o", "{\"t\":1}"), ("nul", "null"), ("a", "\"A\""))), [["n=12", "a=A"]] },
        { Document(1, "{\"translations\":{\"k\":{\"translate\":\"un\"},\"k\":{\"translate\":\"deux\"}}}"), [["k=deux"]] },
        { Document(1, "{\"translations\":[1,2]}", "{}"), [[]] },
        { "{\"success\":[{\"count\":\"deux\",\"languages\":[]}]}", [] },
        { "{\"success\":{\"count\":1}}", [] },
        { "{\"success\":[{\"count\":2147483647,\"languages\":[{}]}]}", [[]] },
    };

    [Theory, MemberData(nameof(OddDocuments))]
    public void Odd_documents_are_read_as_far_as_they_go_and_never_throw(string document, string[][] tables)
    {
        // A known table is stored first, so "left alone" (x=X) can be told from "emptied" (no
        // tables).
        _store.parse(Document(1, Language(("x", "\"X\""))));
        // The result is 0 for unreadable documents too, so it does not tell whether anything was
        // read.
        Assert.Equal(0, _store.parse(document));
        Assert.Equal(tables, Tables());
    }

    [Fact]
    public void A_document_with_an_error_is_logged_with_its_text()
    {
        _store.parse("{\"error\":\"unknown app\"}");
        Assert.Contains("error with url={\"error\":\"unknown app\"}", _host.Log.Lines);
        Assert.Contains("str = {\"error\":\"unknown app\"}", _host.Log.Lines);
    }

    [Fact]
    public void A_translated_text_follows_the_store_and_keeps_its_scene_text_without_a_translation()
    {
        var canvas = UIFactory.CreateCanvas().transform;
        var title = UIFactory.CreateText(canvas, "Règlement", 20f, TextAnchor.UpperLeft, Color.black);
        var other = UIFactory.CreateText(canvas, "Annuler", 20f, TextAnchor.UpperLeft, Color.black);
        TranslatedText.AddTo(title, "titre");
        TranslatedText.AddTo(other, "sans");
        _host.Step();
        Assert.Equal(("Règlement", "Annuler"), (title.text, other.text));

        _store.parse(Document(2, Language(("titre", "\"Le <b>règlement</b>&nbsp;!\"")), Language(("titre", "\"Rules <x>\""))));
        // No step lies between parse and this read. The <b> tags are kept and &nbsp; becomes
        // U+00A0, while the label whose key has no entry keeps its scene text.
        Assert.Equal(("Le <b>règlement</b>\u00A0!", "Annuler"), (title.text, other.text));
        TranslationManager.choosenLang = 1;
        // Changing the index is enough to change the label. The unknown tag <x> is dropped
        // together with the space before it.
        Assert.Equal("Rules", title.text);
    }
}
