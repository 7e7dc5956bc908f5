using System.Text.Json.Nodes;
using OpenCvSharp;
using Relief.Server.Recognition;

namespace Relief.Server.Studio;

/// <summary>
/// How well a camera will recognise a page, 0 to 5 stars, from the features the recognition request itself
/// uses: how many, how evenly spread over the page, and whether the page is still found in itself seen blurred,
/// from afar and at a slant. Also names a catalogue page so alike that recognition would confuse the two.
/// </summary>
internal static class PageRating
{
    private const int Grid = 4;

    public static Rating Rate(ServerContext server, GreyPicture picture, string? pageId)
    {
        var features = PictureFeatures.Compute("self", picture);
        var self = new RecognitionIndex([features]);
        using var grey = picture.ToMat();
        using var frame = Orb.Resized(grey, TargetIndex.FrameSide);
        var blur = Inliers(self, Blurred(frame));
        var far = Inliers(self, Far(frame));
        var slant = Inliers(self, Slanted(frame));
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

        string? similar = null;
        var found = server.Targets.Current.Recognise(frame);
        if (found is not null && found.MarkerId != pageId)
            similar = server.Catalogue.FindMarker(found.MarkerId)?.Title ?? found.MarkerId;
        return new Rating(stars, count, spread, blur, far, slant, features.Width, features.Height, features.Points, advice, similar);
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

    private static int Inliers(RecognitionIndex index, Mat view)
    {
        using (view)
            return index.Recognise(view)?.Inliers ?? 0;
    }

    private static Mat Blurred(Mat frame)
    {
        var blurred = new Mat();
        Cv2.GaussianBlur(frame, blurred, new OpenCvSharp.Size(0, 0), 2.5);
        return blurred;
    }

    /// <summary>The page at a third of the frame's size, in the middle of a plain desk.</summary>
    private static Mat Far(Mat frame)
    {
        var desk = new Mat(frame.Rows, frame.Cols, MatType.CV_8UC1, new Scalar(128));
        using var small = new Mat();
        Cv2.Resize(frame, small, new OpenCvSharp.Size(frame.Cols * 2 / 5, frame.Rows * 2 / 5), 0, 0, InterpolationFlags.Area);
        using var target = new Mat(desk, new Rect((desk.Cols - small.Cols) / 2, (desk.Rows - small.Rows) / 2, small.Cols, small.Rows));
        small.CopyTo(target);
        return desk;
    }

    /// <summary>The page tipped back about forty degrees: its far edge narrower than its near one.</summary>
    private static Mat Slanted(Mat frame)
    {
        var (w, h) = (frame.Cols, frame.Rows);
        Point2f[] from = [new(0, 0), new(w, 0), new(w, h), new(0, h)];
        Point2f[] to = [new(w * 0.22f, h * 0.12f), new(w * 0.78f, h * 0.12f), new(w * 0.95f, h * 0.92f), new(w * 0.05f, h * 0.92f)];
        using var warp = Cv2.GetPerspectiveTransform(from, to);
        var slanted = new Mat();
        Cv2.WarpPerspective(frame, slanted, warp, new OpenCvSharp.Size(w, h), InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(128));
        return slanted;
    }
}

/// <summary>A page's rating and what it was made from; the feature points are in a <see cref="Width"/>×<see cref="Height"/> picture.</summary>
internal sealed record Rating(
    int Stars, int Features, double Spread, int BlurInliers, int FarInliers, int SlantInliers, int Width, int Height,
    float[] Points, IReadOnlyList<string> Advice, string? SimilarTo)
{
    public string ToJson() => System.Text.Json.JsonSerializer.Serialize(this);

    public static Rating? FromJson(string json) =>
        string.IsNullOrEmpty(json) ? null : System.Text.Json.JsonSerializer.Deserialize<Rating>(json);
}
