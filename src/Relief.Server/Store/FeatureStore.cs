/*
 * Stores the recognition features of markers, one row per marker, and reads them back for
 * matching. Each call opens a plain connection and disposes its commands itself, instead of
 * leasing a session. Reads of the features go through one private method that joins the markers
 * table, so rows without a marker are left out. An index can follow changes marker by marker
 * through the stamps, or as a whole through the version text.
 */
using Relief.Vision;

namespace Relief.Server.Store;

/// <summary>The recognition features of the markers' printed pictures, computed when a marker is stored.</summary>
internal sealed class FeatureStore(Database database)
{
    /// <summary>
    /// Computing a marker's features again overwrites its one row and renews computed_at, which
    /// both Stamps and Version read.
    /// </summary>
    public void Upsert(PictureFeatures features)
    {
        using var connection = database.Open();
        connection.Run(
            """
            INSERT INTO marker_features (marker_id, picture_width, picture_height, feature_count, points, descriptors, computed_at)
            VALUES (@id, @width, @height, @count, @points, @descriptors, @now)
            ON CONFLICT (marker_id) DO UPDATE SET picture_width = excluded.picture_width,
                picture_height = excluded.picture_height, feature_count = excluded.feature_count,
                points = excluded.points, descriptors = excluded.descriptors, computed_at = excluded.computed_at;
            """,
            null,
            ("@id", features.MarkerId), ("@width", features.Width), ("@height", features.Height), ("@count", features.Count),
            ("@points", features.PointBytes()), ("@descriptors", features.Descriptors), ("@now", SqlExtensions.Now()));
    }

    /// <summary>
    /// Asks marker_features alone, without the join to markers that Read makes.
    /// </summary>
    public bool Has(string markerId)
    {
        using var connection = database.Open();
        using var command = connection.Command("SELECT 1 FROM marker_features WHERE marker_id = @id;", null, ("@id", markerId));
        // With no matching row ExecuteScalar gives null; otherwise it gives the selected 1.
        return command.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Comes in desk order, then by marker id.
    /// </summary>
    public IReadOnlyList<PictureFeatures> All() => Read(null);

    /// <summary>The features of these markers (those that have some).</summary>
    public IReadOnlyList<PictureFeatures> Of(IReadOnlyCollection<string> markerIds)
    {
        // Duplicates go first, so the limit counts distinct ids: 250 ids of which 60 are repeats
        // make 190 and are looked up singly.
        var wanted = markerIds.ToHashSet();
        // One statement with the ids bound one by one is kept for small sets; a large change reads everything once.
        if (wanted.Count > 200) return [.. Read(null).Where(f => wanted.Contains(f.MarkerId))];
        // Each id opens its own connection and yields one item or none, so the result follows the
        // set and not the desk order.
        return [.. wanted.SelectMany(id => Read(id))];
    }

    /// <summary>When each marker's features were last computed, for an index to bring itself up to date.</summary>
    public Dictionary<string, string> Stamps()
    {
        using var connection = database.Open();
        using var command = connection.Command(
            "SELECT f.marker_id, f.computed_at FROM marker_features f JOIN markers m ON m.id = f.marker_id;", null);
        using var reader = command.ExecuteReader();
        var stamps = new Dictionary<string, string>();
        while (reader.Read()) stamps[reader.GetString(0)] = reader.GetString(1);
        return stamps;
    }

    /// <summary>
    /// Null reads every marker's features in desk order; an id reads at most one row. Both queries
    /// select the same five columns in the same order, because the loop below reads them by
    /// position.
    /// </summary>
    private List<PictureFeatures> Read(string? markerId)
    {
        using var connection = database.Open();
        using var command = markerId is null
            ? connection.Command(
                """
                SELECT f.marker_id, f.picture_width, f.picture_height, f.points, f.descriptors
                FROM marker_features f JOIN markers m ON m.id = f.marker_id ORDER BY m.desk_order, m.id;
                """, null)
            : connection.Command(
                """
                SELECT f.marker_id, f.picture_width, f.picture_height, f.points, f.descriptors
                FROM marker_features f JOIN markers m ON m.id = f.marker_id WHERE f.marker_id = @id;
                """, null, ("@id", markerId));
        using var reader = command.ExecuteReader();
        var list = new List<PictureFeatures>();
        while (reader.Read())
            list.Add(PictureFeatures.FromStored(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2),
                (byte[])reader.GetValue(3), (byte[])reader.GetValue(4)));
        return list;
    }

    /// <summary>Changes whenever a marker's features are written or removed, for caches to notice.</summary>
    public string Version()
    {
        using var connection = database.Open();
        // The count catches a removal that leaves the latest stamp in place: five rows becoming
        // four turns "5/…" into "4/…". An empty table gives "0/".
        using var command = connection.Command(
            "SELECT CAST(COUNT(*) AS TEXT) || '/' || COALESCE(MAX(computed_at), '') FROM marker_features;", null);
        return command.ExecuteScalar()?.ToString() ?? "";
    }
}
