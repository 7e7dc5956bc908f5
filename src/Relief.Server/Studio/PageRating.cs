using System.Text.Json.Nodes;
using Relief.Vision;

namespace Relief.Server.Studio;

/// <summary>
/// How well a camera will recognise a page, 0 to 5 stars, from the features the recognition request itself
/// uses: how many, how evenly spread over the page, and whether the page is still found in itself seen blurred,
/// from afar and at a slant. Also names a catalogue page so alike that recognition would confuse the two.
/// </summary>
internal static class PageRating
{
    private const int Grid = 4;

    /// <summary>Rates <paramref name="picture"/>, described beforehand as <paramref name="features"/> under the page's own id.</summary>
    public static Rating Rate(ServerContext server, GreyPicture picture, PictureFeatures features)
    {
        var (blur, far, slant) = PageCheck.SelfMatch(picture, features);
        var spread = Spread(features);
        var count = features.Count;

        var match = (Math.Min(1, blur / 60.0) + Math.Min(1, far / 60.0) + Math.Min(1, slant / 60.0)) / 3;
        var stars = count < RecognitionIndex.MinInliers ? 0
            : (int)Math.Round(5 * (0.2 * Math.Min(1, count / 400.0) + 0.3 * spread + 0.5 * match));
        if (blur == 0 || far == 0 || slant == 0)
            stars = Math.Min(stars, 2);

        var advice = new List<string>();
        if (count < 200)
            advice.Add("La page offre peu de détails à reconnaître : ajoutez du texte, des photos ou des motifs contrastés.");
        if (spread < 0.6)
            advice.Add("Les détails se concentrent dans une partie de la page : vue en partie, elle sera mal reconnue. Répartissez textes et images sur toute la surface.");
        if (blur == 0)
            advice.Add("Un peu floue, la page n'est plus reconnue : ses détails sont trop fins. Préférez des formes nettes et plus grandes.");
        if (far == 0)
            advice.Add("Vue de loin, la page n'est plus reconnue : ses détails sont trop petits.");
        if (slant == 0)
            advice.Add("Vue de biais, la page n'est plus reconnue : évitez les motifs répétés et les grands aplats.");

        var (similar, isDraft) = Similar(server, picture, features.MarkerId);
        return new Rating(stars, count, spread, blur, far, slant, features.Width, features.Height, features.Points, advice, similar, isDraft);
    }

    /// <summary>
    /// The title of a page so alike that recognition would confuse the two: a published one first, else one of the
    /// studio's drafts (they would be confused once both are published).
    /// </summary>
    private static (string? Title, bool IsDraft) Similar(ServerContext server, GreyPicture picture, string pageId)
    {
        var found = server.Targets.Current.Recognise(picture);
        if (found is not null && found.MarkerId != pageId)
            return (server.Catalogue.FindMarker(found.MarkerId)?.Title ?? found.MarkerId, false);
        if (server.DraftPictures.Recognise(picture, pageId) is not { } draftId)
            return (null, false);
        // A published page's draft has the published picture: it is named as the published page.
        if (server.Catalogue.FindMarker(draftId) is { } published)
            return (published.Title, false);
        return server.Drafts.Find(draftId) is { } draft ? (draft.Title, true) : (null, false);
    }

    /// <summary>The share of the page's cells (a 4×4 grid) that hold at least a quarter of an even share of the features.</summary>
    private static double Spread(PictureFeatures features)
    {
        if (features.Count == 0)
            return 0;
        var cells = new int[Grid * Grid];
        for (var i = 0; i < features.Count; i++)
        {
            var x = Math.Clamp((int)(features.Points[2 * i] * Grid / features.Width), 0, Grid - 1);
            var y = Math.Clamp((int)(features.Points[2 * i + 1] * Grid / features.Height), 0, Grid - 1);
            cells[y * Grid + x]++;
        }
        var enough = Math.Max(1, features.Count / (Grid * Grid * 4));
        return cells.Count(c => c >= enough) / (double)cells.Length;
    }
}

/// <summary>
/// A page's rating and what it was made from; the feature points are in a <see cref="Width"/>×<see cref="Height"/> picture.
/// <see cref="SimilarTo"/> names a page too alike, a draft when <see cref="SimilarIsDraft"/>.
/// </summary>
internal sealed record Rating(
    int Stars, int Features, double Spread, int BlurInliers, int FarInliers, int SlantInliers, int Width, int Height,
    float[] Points, IReadOnlyList<string> Advice, string? SimilarTo, bool SimilarIsDraft = false)
{
    public string ToJson() => System.Text.Json.JsonSerializer.Serialize(this);

    public static Rating? FromJson(string json) =>
        string.IsNullOrEmpty(json) ? null : System.Text.Json.JsonSerializer.Deserialize<Rating>(json);
}
