using System.Text;
using BenchmarkDotNet.Attributes;
using Relief.Shell;

namespace Relief.Bench.Shell;

/// <summary>
/// Converting an HTML rules page of 10 kB, 100 kB and 1 MB to UI markup, against the bare chain of whole-text
/// replacements of the same page (line feeds, "&lt;br /&gt;", the default tag table, "\n"): the baseline, so the
/// Ratio column is the real reader's cost over the naive one, and the means across sizes show whether it stays linear.
/// </summary>
[MemoryDiagnoser]
public class RichTextBench
{
    private const string Section =
        """
        <h2>Article {0} &ndash; Conditions de participation</h2>
        <p>La participation est <strong>gratuite</strong> et ouverte à toute personne <em>majeure</em> résidant en
        France&nbsp;; une seule participation par foyer est retenue. Voir <a href="https://example.org/regles#{0}">le
        détail</a> ou <a href='mailto:jeu@example.org'>écrivez-nous</a>.</p>
        <ul>
          <li>Grattez la carte jusqu&rsquo;à découvrir le résultat&nbsp;;</li>
          <li>acceptez le r&egrave;glement, puis <span style="color:#C8553D">laissez vos coordonnées</span>&nbsp;;</li>
          <li>la réponse s&#39;affiche aussitôt &laquo;&nbsp;en direct&nbsp;&raquo;.</li>
        </ul>
        <!-- article {0} -->
        <p>Les lots ne sont ni échangés ni remboursés.<br />Le tirage a lieu le 31 &amp; 1<sup>er</sup> du mois.</p>

        """;

    private string _page = "";
    private readonly RichTextHtmlInterpreter _interpreter = new();
    private Tag[] _table = [];

    [Params(10_000, 100_000, 1_000_000)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var page = new StringBuilder("<!DOCTYPE html><html lang=\"fr\"><head><title>Règlement</title><style>p{}</style></head><body>\n");
        for (var n = 1; page.Length < Size - 16; n++) page.Append(string.Format(Section, n));
        page.Append("</body></html>");
        _page = page.ToString()[..Size];
        _table = RichTextHtmlInterpreter.DefaultTags();
    }

    [Benchmark(Baseline = true)]
    public int ReplacementChain()
    {
        var text = _page.Replace('\n', ' ').Replace("<br />", "\n");
        foreach (var tag in _table) text = text.Replace(tag.htmlTag, tag.richTextTag);
        return text.Replace("\\n", "\n").Length;
    }

    [Benchmark]
    public int Interpret() => _interpreter.Interpret(_page).Length;
}
