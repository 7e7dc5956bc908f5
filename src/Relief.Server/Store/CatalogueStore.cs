/*
 * Reads and writes the apps and markers tables, and replaces a marker's rows in games whenever
 * that marker is saved. Writes and full listings run on a connection from Open, while single-row
 * lookups and stamp reads borrow a session from Lease; both are released before the method
 * returns. PageSaver saves a marker here before it keeps the document's version and stores picture
 * features, and TargetIndex looks up here the marker of a picture it has matched. The store holds
 * no rows between calls, so each read goes to the database.
 */
using System.Data.Common;

namespace Relief.Server.Store;

/// <summary>Apps and markers: what the catalogue, the app information and the content documents read.</summary>
internal sealed class CatalogueStore(Database database)
{
    /// <summary>
    /// ReadMarker reads these columns by position, so a column added, removed or moved here needs
    /// the same change there. The table's updated_at is written on each save but not read back.
    /// </summary>
    private const string MarkerColumns = "id, app_name, title, metadata, picture, width, height, document, desk_order";

    /// <summary>
    /// The name is the key: saving a known name overwrites the other six columns with no merging,
    /// and saving under a new name adds a second row. It is a single statement, so it needs no
    /// explicit transaction.
    /// </summary>
    public void UpsertApp(AppRecord app)
    {
        using var connection = database.Open();
        connection.Run(
            """
            INSERT INTO apps (name, titre, description, mail, tel, logo, couleur)
            VALUES (@name, @titre, @description, @mail, @tel, @logo, @couleur)
            ON CONFLICT (name) DO UPDATE SET titre = excluded.titre, description = excluded.description,
                mail = excluded.mail, tel = excluded.tel, logo = excluded.logo, couleur = excluded.couleur;
            """,
            null,
            ("@name", app.Name), ("@titre", app.Titre), ("@description", app.Description), ("@mail", app.Mail),
            ("@tel", app.Tel), ("@logo", app.Logo), ("@couleur", app.Couleur));
    }

    /// <summary>
    /// The catalogue's stamp, which changes with every write to apps, markers or game settings, and the plays' stamp,
    /// which changes whenever a play is spent or removed; both from any process, read together.
    /// </summary>
    public (long Catalogue, long Plays) Stamps()
    {
        // Filled in the order of the SELECT's columns: the catalogue's stamp at 0, the plays' at
        // 1. Each table is narrowed to its row with id 1, so the join yields a single row.
        Span<long> stamps = stackalloc long[2];
        using (var session = database.Lease())
            session.ReadRow("SELECT c.version, p.version FROM catalogue_version c, play_version p WHERE c.id = 1 AND p.id = 1;", stamps);
        return (stamps[0], stamps[1]);
    }

    /// <summary>The catalogue's stamp: it changes with every write to apps, markers or game settings, from any process.</summary>
    public long Version()
    {
        using var session = database.Lease();
        // Convert accepts whichever integer type the provider returns; with no row, ExecuteScalar
        // gives null, which becomes 0.
        return Convert.ToInt64(session.Command("SELECT version FROM catalogue_version WHERE id = 1;", null).ExecuteScalar());
    }

    /// <summary>
    /// Null when no app has this name.
    /// </summary>
    public AppRecord? FindApp(string name)
    {
        using var session = database.Lease();
        var command = session.Command(
            "SELECT name, titre, description, mail, tel, logo, couleur FROM apps WHERE name = @name;", null, ("@name", name));
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new AppRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5), reader.GetString(6))
            : null;
    }

    public IReadOnlyList<AppRecord> ListApps()
    {
        using var connection = database.Open();
        using var command = connection.Command("SELECT name, titre, description, mail, tel, logo, couleur FROM apps ORDER BY name;", null);
        using var reader = command.ExecuteReader();
        var apps = new List<AppRecord>();
        while (reader.Read())
            apps.Add(new AppRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5), reader.GetString(6)));
        return apps;
    }

    /// <summary>Stores a marker and replaces its game settings in one step.</summary>
    public void UpsertMarker(MarkerRecord marker, IReadOnlyList<GameConfig> games)
    {
        using var connection = database.Open();
        // The marker and its games share this transaction, so other connections don't see the new
        // marker with its old games; an exception before the commit leaves both as they were.
        using var transaction = database.BeginWrite(connection);
        connection.Run(
            """
            INSERT INTO markers (id, app_name, title, metadata, picture, width, height, document, desk_order, updated_at)
            VALUES (@id, @app, @title, @metadata, @picture, @width, @height, @document, @order, @now)
            ON CONFLICT (id) DO UPDATE SET app_name = excluded.app_name, title = excluded.title,
                metadata = excluded.metadata, picture = excluded.picture, width = excluded.width,
                height = excluded.height, document = excluded.document, desk_order = excluded.desk_order,
                updated_at = excluded.updated_at;
            """,
            transaction,
            ("@id", marker.Id), ("@app", marker.AppName), ("@title", marker.Title), ("@metadata", marker.Metadata),
            ("@picture", marker.Picture), ("@width", marker.Width), ("@height", marker.Height),
            ("@document", marker.Document), ("@order", marker.DeskOrder), ("@now", SqlExtensions.Now()));
        // Deleting first also removes layers absent from the new list: with layers 0, 1 and 2
        // stored, saving only layer 1 leaves one row, and an empty list leaves none.
        connection.Run("DELETE FROM games WHERE marker_id = @id;", transaction, ("@id", marker.Id));
        foreach (var game in games)
        {
            connection.Run(
                """
                INSERT INTO games (marker_id, layer_index, mode, win_chance, stock, error_code, error_text, starts_on, ends_on)
                VALUES (@marker, @layer, @mode, @chance, @stock, @code, @text, @starts, @ends);
                """,
                transaction,
                ("@marker", marker.Id), ("@layer", game.LayerIndex), ("@mode", game.Mode.ToString()),
                ("@chance", game.WinChance), ("@stock", game.Stock), ("@code", game.ErrorCode), ("@text", game.ErrorText),
                ("@starts", GameDates.Write(game.StartsOn)), ("@ends", GameDates.Write(game.EndsOn)));
        }
        transaction.Commit();
    }

    /// <summary>
    /// Null when the marker doesn't exist, which TargetIndex.Recognise passes on as no recognition.
    /// </summary>
    public MarkerRecord? FindMarker(string id)
    {
        using var session = database.Lease();
        var command = session.Command($"SELECT {MarkerColumns} FROM markers WHERE id = @id;", null, ("@id", id));
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadMarker(reader) : null;
    }

    /// <summary>All markers in desk order (then by identifier, so the order is stable).</summary>
    public IReadOnlyList<MarkerRecord> ListMarkers()
    {
        using var connection = database.Open();
        using var command = connection.Command($"SELECT {MarkerColumns} FROM markers ORDER BY desk_order, id;", null);
        using var reader = command.ExecuteReader();
        var markers = new List<MarkerRecord>();
        while (reader.Read())
            markers.Add(ReadMarker(reader));
        return markers;
    }

    /// <summary>
    /// One past the highest order in use, so gaps are not refilled: orders 1, 2 and 7 give 8, and
    /// an empty table gives 1. Nothing is reserved until a marker is saved with the number.
    /// </summary>
    public int NextDeskOrder()
    {
        using var connection = database.Open();
        using var command = connection.Command("SELECT COALESCE(MAX(desk_order), 0) + 1 FROM markers;", null);
        return Convert.ToInt32(command.ExecuteScalar());
    }

    /// <summary>
    /// Positions follow MarkerColumns, from id at 0 to desk_order at 8. The typed getters expect a
    /// value in each column, not a database null.
    /// </summary>
    private static MarkerRecord ReadMarker(DbDataReader reader) => new(
        reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
        reader.GetDouble(5), reader.GetDouble(6), reader.GetString(7), reader.GetInt32(8));
}
