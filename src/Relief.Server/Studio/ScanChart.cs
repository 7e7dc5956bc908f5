/*
 * Turns a list of daily counts into an SVG figure with a grid, two bars per day and a legend of
 * totals. Of first gets the axis' top from Scale, then places grid lines and bars through the same
 * local function Y, so that they share one scale. Days are drawn left to right in list order, so
 * the caller passes the oldest first.
 */
using System.Globalization;
using Relief.Server.Store;

namespace Relief.Server.Studio;

/// <summary>Daily scans as an SVG bar chart drawn on the server: per day, the recognitions beside the document requests.</summary>
internal static class ScanChart
{
    /// <summary>
    /// The margins leave a plot of 668 by 204 units for the bars; the rest holds the axis texts.
    /// </summary>
    private const double Width = 720, Height = 240, Left = 44, Right = 8, Top = 10, Bottom = 26;
    private const int Ticks = 4;

    public static Html Of(IReadOnlyList<DayScans> days)
    {
        // An empty list or all-zero days still give a top of 4, so Y never divides by zero.
        var top = Scale(days.Count == 0 ? 0 : days.Max(d => Math.Max(d.Recognitions, d.Documents)));
        var (plotWidth, plotHeight) = (Width - Left - Right, Height - Top - Bottom);
        var slot = plotWidth / Math.Max(1, days.Count);
        // Two bars fill 76% of a day's slot; the remaining 24% is split evenly on both sides.
        var bar = slot * 0.38;
        // SVG's y grows downwards, so 0 lands at 214 and the top value at 10. With a top of 20, a
        // value of 5 lands at 163.
        double Y(long value) => Top + plotHeight * (1 - (double)value / top);
        var grid = Enumerable.Range(0, Ticks + 1).Select(i =>
        {
            // Exact in whole numbers, because Scale returns a multiple of Ticks.
            var value = top * i / Ticks;
            return Html.Of($"""<line class="grille-ligne" x1="{Left}" x2="{Width - Right}" y1="{Y(value):0.#}" y2="{Y(value):0.#}"/><text class="axe" x="{Left - 6}" y="{Y(value) + 4:0.#}" text-anchor="end">{value}</text>""");
        });
        // About eight dates along the axis, always today's.
        var every = Math.Max(1, (int)Math.Ceiling(days.Count / 8.0));
        var groups = days.Select((day, i) =>
        {
            var x = Left + slot * i + (slot - 2 * bar) / 2;
            // Counted back from the last day, which therefore gets a date. For 30 days a date
            // falls on every 4th, at indexes 29, 25 and so on down to 1.
            var label = Html.When((days.Count - 1 - i) % every == 0, Html.Of($"""<text class="axe" x="{x + bar:0.#}" y="{Height - 8}" text-anchor="middle">{day.Day.ToString("dd/MM", CultureInfo.InvariantCulture)}</text>"""));
            return Html.Of($"""
                <g class="jour" data-jour="{day.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}"><title>{Describe(day)}</title>
                  <rect class="barre-r" x="{x:0.##}" y="{Y(day.Recognitions):0.##}" width="{bar:0.##}" height="{Top + plotHeight - Y(day.Recognitions):0.##}"/>
                  <rect class="barre-d" x="{x + bar:0.##}" y="{Y(day.Documents):0.##}" width="{bar:0.##}" height="{Top + plotHeight - Y(day.Documents):0.##}"/>{label}</g>
                """);
        });
        var (recognitions, documents) = (days.Sum(d => d.Recognitions), days.Sum(d => d.Documents));
        return Html.Of($"""
            <figure class="courbe">
              <svg viewBox="0 0 {Width} {Height}" role="img" aria-label="Scans par jour sur {days.Count} jours : {Count(recognitions, "reconnaissance")}, {Count(documents, "ouverture")} du contenu">{grid}{groups}</svg>
              <figcaption class="legende"><span class="pastille barre-r"></span> Reconnaissances ({recognitions})
                <span class="pastille barre-d"></span> Ouvertures du contenu ({documents})</figcaption>
            </figure>
            """);
    }

    /// <summary>The axis' top: a round number (1, 2 or 5 times a power of ten per tick) at or above the highest bar.</summary>
    private static long Scale(long highest)
    {
        // The first digit tells which step follows: 1, 2, 5, 10, 20. For a highest of 37 the steps
        // reach 4, 8, 20, then 40, which is returned.
        var step = 1L;
        while (step * Ticks < highest)
            step = step.ToString(CultureInfo.InvariantCulture)[0] switch { '1' => step * 2, '2' => step / 2 * 5, _ => step * 2 };
        return step * Ticks;
    }

    private static string Describe(DayScans day) =>
        $"{day.Day.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture)} : {Count(day.Recognitions, "reconnaissance")}, {Count(day.Documents, "ouverture")} du contenu";

    /// <summary>
    /// Fits only words whose plural takes a plain s; 0 and 1 stay singular.
    /// </summary>
    private static string Count(long n, string word) => $"{n} {word}{(n > 1 ? "s" : "")}";
}
