/*
 * Stores studio drafts as whole rows keyed by id, through sessions leased from the database.
 * Saving replaces every column of an existing draft, and both readers select the same column list,
 * which one mapper turns into records by position.
 */
namespace Relief.Server.Store;

/// <summary>The studio's drafts: what an operator prepares before publishing it.</summary>
internal sealed class DraftStore(Database database)
{
    /// <summary>
    /// Read takes these columns by position, so their order must match its ordinals and the
    /// record's constructor.
    /// </summary>
    private const string Columns = "id, app_name, title, picture, width, height, document, rating, updated_at, updated_by";

    /// <summary>
    /// The last save of an id wins, as no earlier version is compared; UpdatedAt is stored as the
    /// caller gives it.
    /// </summary>
    public void Save(DraftRecord draft)
    {
        using var session = database.Lease();
        session.Run(
            """
            INSERT INTO studio_pages (id, app_name, title, picture, width, height, document, rating, updated_at, updated_by)
            VALUES (@id, @app, @title, @picture, @width, @height, @document, @rating, @at, @by)
            ON CONFLICT (id) DO UPDATE SET app_name = excluded.app_name, title = excluded.title, picture = excluded.picture,
                width = excluded.width, height = excluded.height, document = excluded.document, rating = excluded.rating,
                updated_at = excluded.updated_at, updated_by = excluded.updated_by;
            """,
            null, ("@id", draft.Id), ("@app", draft.AppName), ("@title", draft.Title), ("@picture", draft.Picture),
            ("@width", draft.Width), ("@height", draft.Height), ("@document", draft.Document), ("@rating", draft.Rating),
            ("@at", draft.UpdatedAt), ("@by", draft.UpdatedBy));
    }

    public DraftRecord? Find(string id)
    {
        using var session = database.Lease();
        // Only the constant column list is interpolated, so the SQL text stays the same and its
        // prepared command is found again; the id is bound.
        using var reader = session.Command($"SELECT {Columns} FROM studio_pages WHERE id = @id;", null, ("@id", id)).ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    public IReadOnlyList<DraftRecord> All()
    {
        using var session = database.Lease();
        // Drafts with equal stamps fall back to id order, which keeps the list stable.
        using var reader = session.Command($"SELECT {Columns} FROM studio_pages ORDER BY updated_at DESC, id;", null).ExecuteReader();
        var drafts = new List<DraftRecord>();
        while (reader.Read())
            drafts.Add(Read(reader));
        return drafts;
    }

    /// <summary>
    /// Expects a value in all ten columns: there is no check for NULL here.
    /// </summary>
    private static DraftRecord Read(System.Data.Common.DbDataReader reader) => new(
        reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetDouble(4),
        reader.GetDouble(5), reader.GetString(6), reader.GetString(7), reader.GetString(8), reader.GetString(9));
}
