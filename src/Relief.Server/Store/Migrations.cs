using Microsoft.Data.Sqlite;

namespace Relief.Server.Store;

/// <summary>
/// Schema steps in order; the database's user_version counts the steps applied. Add a step at the
/// end, never edit one that has shipped.
/// </summary>
internal static class Migrations
{
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE apps (
            name TEXT PRIMARY KEY,
            titre TEXT NOT NULL,
            description TEXT NOT NULL,
            mail TEXT NOT NULL,
            tel TEXT NOT NULL,
            logo TEXT NOT NULL,
            couleur TEXT NOT NULL
        );
        CREATE TABLE markers (
            id TEXT PRIMARY KEY,
            app_name TEXT NOT NULL REFERENCES apps(name),
            title TEXT NOT NULL,
            metadata TEXT NOT NULL,
            picture TEXT NOT NULL,
            width REAL NOT NULL,
            height REAL NOT NULL,
            document TEXT NOT NULL,
            desk_order INTEGER NOT NULL,
            updated_at TEXT NOT NULL
        );
        CREATE TABLE games (
            marker_id TEXT NOT NULL REFERENCES markers(id) ON DELETE CASCADE,
            layer_index INTEGER NOT NULL,
            mode TEXT NOT NULL,
            win_chance REAL NOT NULL,
            stock INTEGER,
            error_code INTEGER NOT NULL,
            error_text TEXT NOT NULL,
            PRIMARY KEY (marker_id, layer_index)
        );
        CREATE TABLE plays (
            token TEXT PRIMARY KEY,
            marker_id TEXT NOT NULL,
            layer_index INTEGER NOT NULL,
            app_name TEXT NOT NULL,
            user_id TEXT NOT NULL,
            outcome TEXT NOT NULL,
            created_at TEXT NOT NULL,
            used_at TEXT
        );
        CREATE INDEX plays_by_user ON plays (marker_id, layer_index, app_name, user_id, used_at);
        CREATE TABLE entries (
            id INTEGER PRIMARY KEY,
            token TEXT NOT NULL UNIQUE REFERENCES plays(token),
            marker_id TEXT NOT NULL,
            app_name TEXT NOT NULL,
            user_id TEXT NOT NULL,
            outcome TEXT NOT NULL,
            email TEXT NOT NULL,
            nom TEXT NOT NULL,
            prenom TEXT NOT NULL,
            societe TEXT NOT NULL,
            telephone TEXT NOT NULL,
            datenaissance TEXT NOT NULL,
            extra_name TEXT NOT NULL,
            extra_value TEXT NOT NULL,
            consent INTEGER NOT NULL,
            created_at TEXT NOT NULL
        );
        CREATE TABLE screenshots (
            id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            interface TEXT NOT NULL,
            frame_count INTEGER,
            file TEXT NOT NULL,
            size INTEGER NOT NULL,
            created_at TEXT NOT NULL
        );
        """,
        // The catalogue's stamp: every write to apps, markers or their game settings (by this process or any
        // other: an import, another server instance) bumps it, so a copy kept in memory knows when it is stale.
        // A prize taken (the stock column) is not a catalogue change.
        """
        CREATE TABLE catalogue_version (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            version INTEGER NOT NULL
        );
        INSERT INTO catalogue_version (id, version) VALUES (1, 0);
        CREATE TRIGGER apps_inserted AFTER INSERT ON apps BEGIN UPDATE catalogue_version SET version = version + 1; END;
        CREATE TRIGGER apps_updated AFTER UPDATE ON apps BEGIN UPDATE catalogue_version SET version = version + 1; END;
        CREATE TRIGGER apps_deleted AFTER DELETE ON apps BEGIN UPDATE catalogue_version SET version = version + 1; END;
        CREATE TRIGGER markers_inserted AFTER INSERT ON markers BEGIN UPDATE catalogue_version SET version = version + 1; END;
        CREATE TRIGGER markers_updated AFTER UPDATE ON markers BEGIN UPDATE catalogue_version SET version = version + 1; END;
        CREATE TRIGGER markers_deleted AFTER DELETE ON markers BEGIN UPDATE catalogue_version SET version = version + 1; END;
        CREATE TRIGGER games_inserted AFTER INSERT ON games BEGIN UPDATE catalogue_version SET version = version + 1; END;
        CREATE TRIGGER games_updated AFTER UPDATE OF marker_id, layer_index, mode, win_chance, error_code, error_text ON games
            BEGIN UPDATE catalogue_version SET version = version + 1; END;
        CREATE TRIGGER games_deleted AFTER DELETE ON games BEGIN UPDATE catalogue_version SET version = version + 1; END;
        """,
        """
        CREATE TABLE marker_features (
            marker_id TEXT PRIMARY KEY REFERENCES markers(id) ON DELETE CASCADE,
            picture_width INTEGER NOT NULL,
            picture_height INTEGER NOT NULL,
            feature_count INTEGER NOT NULL,
            points BLOB NOT NULL,
            descriptors BLOB NOT NULL,
            computed_at TEXT NOT NULL
        );
        """,
        // Operators of the publishing studio. Lock-out state lives here, not in one instance's memory, so that
        // failures counted by every instance add up.
        """
        CREATE TABLE operators (
            name TEXT PRIMARY KEY,
            password_hash TEXT NOT NULL,
            stamp TEXT NOT NULL,
            failed_attempts INTEGER NOT NULL,
            locked_until TEXT,
            created_at TEXT NOT NULL
        );
        """,
        // How often each page is scanned, per day: recognitions and content-document requests, counted
        // without anything about who scanned.
        """
        CREATE TABLE scan_counts (
            marker_id TEXT NOT NULL REFERENCES markers(id) ON DELETE CASCADE,
            day TEXT NOT NULL,
            recognitions INTEGER NOT NULL,
            documents INTEGER NOT NULL,
            PRIMARY KEY (marker_id, day)
        );
        """,
        // The studio's drafts (a page being made, or a published one being changed: never read by the viewer's
        // requests) and every document a page was published with, newest last, so that one can be restored.
        """
        CREATE TABLE studio_pages (
            id TEXT PRIMARY KEY,
            app_name TEXT NOT NULL REFERENCES apps(name),
            title TEXT NOT NULL,
            picture TEXT NOT NULL,
            width REAL NOT NULL,
            height REAL NOT NULL,
            document TEXT NOT NULL,
            rating TEXT NOT NULL,
            updated_at TEXT NOT NULL,
            updated_by TEXT NOT NULL
        );
        CREATE TABLE marker_versions (
            marker_id TEXT NOT NULL REFERENCES markers(id) ON DELETE CASCADE,
            version INTEGER NOT NULL,
            title TEXT NOT NULL,
            document TEXT NOT NULL,
            published_at TEXT NOT NULL,
            published_by TEXT NOT NULL,
            PRIMARY KEY (marker_id, version)
        );
        """,
        // A stamp that every spent or removed play bumps, from any process: plays found unspent can be kept in
        // memory while it stands.
        """
        CREATE TABLE play_version (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            version INTEGER NOT NULL
        );
        INSERT INTO play_version (id, version) VALUES (1, 0);
        CREATE TRIGGER plays_spent AFTER UPDATE OF used_at ON plays BEGIN UPDATE play_version SET version = version + 1; END;
        CREATE TRIGGER plays_deleted AFTER DELETE ON plays BEGIN UPDATE play_version SET version = version + 1; END;
        CREATE INDEX plays_recent ON plays (marker_id, layer_index, app_name, user_id, created_at);
        """,
        // Features of the studio's pages, so that a new page too like another draft is said; the recognition request
        // reads marker_features only, so a draft is never recognised for a viewer.
        """
        CREATE TABLE studio_page_features (
            page_id TEXT PRIMARY KEY REFERENCES studio_pages(id) ON DELETE CASCADE,
            picture_width INTEGER NOT NULL,
            picture_height INTEGER NOT NULL,
            points BLOB NOT NULL,
            descriptors BLOB NOT NULL,
            computed_at TEXT NOT NULL
        );
        """,
        // The days a game is open, both included (empty: no limit), as "yyyy-MM-dd" in the server's time zone.
        """
        ALTER TABLE games ADD COLUMN starts_on TEXT;
        ALTER TABLE games ADD COLUMN ends_on TEXT;
        """,
    ];

    public static int LatestVersion => Steps.Length;

    public static void Apply(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        var version = CurrentVersion(connection, transaction);
        if (version > Steps.Length)
            throw new InvalidOperationException(
                $"The database schema (version {version}) is newer than this server (version {Steps.Length}).");
        for (var step = version; step < Steps.Length; step++)
            Database.Execute(connection, Steps[step], transaction);
        Database.Execute(connection, $"PRAGMA user_version = {Steps.Length};", transaction);
        transaction.Commit();
    }

    public static int CurrentVersion(SqliteConnection connection, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(command.ExecuteScalar());
    }
}
