/*
 * Numbers and stores the documents a page is published with, and lists them back. Keep reads the
 * newest row and inserts the next one inside a single write transaction, while Of reads without
 * one.
 */
namespace Relief.Server.Store;

/// <summary>Every document each page was published with.</summary>
internal sealed class VersionStore(Database database)
{
    /// <summary>Keeps <paramref name="document"/> as the page's newest version unless it is already that; its number.</summary>
    public int Keep(string markerId, string title, string document, string author)
    {
        using var connection = database.Open();
        // The write transaction starts before the read, since the next number depends on what the
        // read finds.
        using var transaction = database.BeginWrite(connection);
        int? latest = null;
        string? latestDocument = null;
        using (var command = connection.Command(
            "SELECT version, document FROM marker_versions WHERE marker_id = @id ORDER BY version DESC LIMIT 1;", transaction, ("@id", markerId)))
        using (var reader = command.ExecuteReader())
        {
            if (reader.Read())
                (latest, latestDocument) = (reader.GetInt32(0), reader.GetString(1));
        }
        // Only the document is compared, so a new title alone adds no version. A page without rows
        // has a null latestDocument, which equals no real document, so latest is set whenever this
        // branch returns. Leaving here disposes the transaction uncommitted, with nothing written.
        if (latestDocument == document)
            return latest!.Value;
        // Numbers start at 1 for each page: no row gives 0 + 1 = 1, and a newest version 4 gives
        // 5.
        var version = (latest ?? 0) + 1;
        // Two instances publishing one page at the same instant: the second fails on the key instead of overwriting.
        connection.Run(
            """
            INSERT INTO marker_versions (marker_id, version, title, document, published_at, published_by)
            VALUES (@id, @version, @title, @document, @at, @by);
            """,
            transaction, ("@id", markerId), ("@version", version), ("@title", title), ("@document", document),
            ("@at", SqlExtensions.Now()), ("@by", author));
        transaction.Commit();
        return version;
    }

    /// <summary>
    /// Newest first; a page that was never kept gives an empty list, not null.
    /// </summary>
    public IReadOnlyList<PageVersion> Of(string markerId)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            "SELECT version, title, document, published_at, published_by FROM marker_versions WHERE marker_id = @id ORDER BY version DESC;",
            null, ("@id", markerId));
        using var reader = command.ExecuteReader();
        var versions = new List<PageVersion>();
        while (reader.Read())
            versions.Add(new PageVersion(reader.GetInt32(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4)));
        return versions;
    }
}

internal sealed record PageVersion(int Number, string Title, string Document, string PublishedAt, string PublishedBy);
