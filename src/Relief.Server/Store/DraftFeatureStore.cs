/*
 * Keeps one row of recognition features per studio page, written by an upsert and read back whole
 * through sessions leased from the database. A reader can hold on to the version text and load all
 * the rows again when it differs.
 */
using Relief.Vision;

namespace Relief.Server.Store;

/// <summary>The recognition features of the studio's pages, kept apart from the catalogue's so that no viewer's request sees them.</summary>
internal sealed class DraftFeatureStore(Database database)
{
    /// <summary>
    /// The page's id travels in MarkerId. Writing a page again replaces its row and its
    /// computed_at, on which the version text rests.
    /// </summary>
    public void Upsert(PictureFeatures features)
    {
        using var session = database.Lease();
        session.Run(
            """
            INSERT INTO studio_page_features (page_id, picture_width, picture_height, points, descriptors, computed_at)
            VALUES (@id, @width, @height, @points, @descriptors, @now)
            ON CONFLICT (page_id) DO UPDATE SET picture_width = excluded.picture_width, picture_height = excluded.picture_height,
                points = excluded.points, descriptors = excluded.descriptors, computed_at = excluded.computed_at;
            """,
            null, ("@id", features.MarkerId), ("@width", features.Width), ("@height", features.Height),
            ("@points", features.PointBytes()), ("@descriptors", features.Descriptors), ("@now", SqlExtensions.Now()));
    }

    public IReadOnlyList<PictureFeatures> All()
    {
        using var session = database.Lease();
        // The command belongs to the session, so only the reader is disposed, and that happens
        // before the session is given back.
        using var reader = session.Command(
            "SELECT page_id, picture_width, picture_height, points, descriptors FROM studio_page_features ORDER BY page_id;", null).ExecuteReader();
        var all = new List<PictureFeatures>();
        while (reader.Read())
            all.Add(PictureFeatures.FromStored(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2),
                (byte[])reader.GetValue(3), (byte[])reader.GetValue(4)));
        return all;
    }

    /// <summary>Changes whenever a page's features are written, for the studio's index to notice (another instance's too).</summary>
    public string Version()
    {
        using var session = database.Lease();
        // An empty table gives "0/", three rows give "3/" and their latest computed_at; the count
        // makes a removed row show as well.
        return session.Command("SELECT CAST(COUNT(*) AS TEXT) || '/' || COALESCE(MAX(computed_at), '') FROM studio_page_features;", null)
            .ExecuteScalar()?.ToString() ?? "";
    }
}
