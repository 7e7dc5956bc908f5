/*
 * Reads game settings, decides each player's play, and takes the contact entry that spends it. A
 * play is first sought in memory, then in the store, and only then decided inside a write
 * transaction under a lock for that player and game. The play's token later ties the entry to it,
 * and a conditional update lets it be spent once. Plays kept in memory belong to one stamp, and a
 * newer stamp replaces the whole set. Summaries and entry lists read the same tables for the
 * operator.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Data.Common;

namespace Relief.Server.Store;

/// <summary>Game settings, decided plays and their entries.</summary>
internal sealed class GameStore(Database database)
{
    /// <summary>A player of a chance game gets one play a day; re-asking for the document returns that play.</summary>
    private static readonly TimeSpan ChancePlayPeriod = TimeSpan.FromDays(1);

    /// <summary>Plays kept in memory for one plays' stamp; beyond this many, further ones are looked up each time.</summary>
    private const int MaxKeptPlays = 100_000;

    /// <summary>
    /// Shared by all requests and replaced as a whole by compare-and-swap, only ever by a set with
    /// a higher stamp. It starts at -1 so that a first stamp of 0 or more replaces it.
    /// </summary>
    private KeptPlays kept = new(-1);

    /// <summary>
    /// A marker without games gives an empty list.
    /// </summary>
    public IReadOnlyList<GameConfig> GamesOf(string markerId)
    {
        using var session = database.Lease();
        var command = session.Command(
            """
            SELECT marker_id, layer_index, mode, win_chance, stock, error_code, error_text, starts_on, ends_on
            FROM games WHERE marker_id = @marker ORDER BY layer_index;
            """,
            null, ("@marker", markerId));
        using var reader = command.ExecuteReader();
        var games = new List<GameConfig>();
        while (reader.Read())
        {
            // Enum.Parse throws on a mode name it does not know. A NULL stock becomes null, which
            // TakePrize treats as unlimited.
            games.Add(new GameConfig(
                reader.GetString(0), reader.GetInt32(1), Enum.Parse<GameMode>(reader.GetString(2)), reader.GetDouble(3),
                reader.IsDBNull(4) ? null : reader.GetInt32(4), reader.GetInt32(5), reader.GetString(6),
                GameDates.Read(reader, 7), GameDates.Read(reader, 8)));
        }
        return games;
    }

    /// <summary>
    /// Decides (or finds again) this user's play of a game. Fixed-outcome games give a fresh play once the
    /// previous token was spent; chance games give one play per period, so reloading cannot re-roll. Given the
    /// plays' stamp read for this request (<see cref="CatalogueStore.Stamps"/>), a play found or decided is kept in
    /// memory until its period ends or a play is spent anywhere, and is answered from there; it is in the store
    /// before it is first answered.
    /// </summary>
    public PlayRecord DecidePlay(GameConfig game, string appName, string userId, long? playsStamp = null)
    {
        // The dates are not looked at here: GameConfig.On turns a game outside them into an error
        // game, so it has to be applied before this call.
        if (game.Mode == GameMode.Error)
            throw new InvalidOperationException("An error game has no plays.");
        // Without a stamp nothing can tell when a kept play goes stale, so memory is neither read
        // nor filled.
        var keptPlays = playsStamp is { } stamp ? KeptFor(stamp) : null;
        var key = (game.MarkerId, game.LayerIndex, appName, userId);
        // Used is not checked here, since spending a play is expected to move the stamp and so
        // leave this set behind. An entry past its period is passed over and overwritten by Keep
        // below.
        if (keptPlays is not null && keptPlays.Plays.TryGetValue(key, out var hit) && hit.Until > DateTimeOffset.UtcNow)
            return hit.Play;
        var play = DecidePlayInStore(game, appName, userId, out var createdAt);
        // The period runs from the play's creation, not from now: a play found 20 hours after it
        // was made is kept for 4 more hours.
        keptPlays?.Keep(key, play, createdAt + ChancePlayPeriod, MaxKeptPlays);
        return play;
    }

    /// <summary>The plays kept for <paramref name="stamp"/>; none for a stamp older than the kept ones.</summary>
    private KeptPlays? KeptFor(long stamp)
    {
        var current = Volatile.Read(ref kept);
        if (current.Stamp == stamp)
            return current;
        // A request that read its stamp before a newer one arrived must not discard the newer set,
        // nor fill it with what it saw.
        if (stamp < current.Stamp)
            return null;
        var fresh = new KeptPlays(stamp);
        // Whoever loses the swap gets null and simply goes to the store for this one request.
        return Interlocked.CompareExchange(ref kept, fresh, current) == current ? fresh : null;
    }

    /// <summary>
    /// Looks without a lock, then locks and looks again, and only then decides and inserts.
    /// createdAt is the creation time of the play returned, found or new.
    /// </summary>
    private PlayRecord DecidePlayInStore(GameConfig game, string appName, string userId, out DateTimeOffset createdAt)
    {
        using var session = database.Lease();
        // Most requests find the play already decided: answer those without taking the write lock.
        var known = FindRecentPlay(session, null, game, appName, userId, out createdAt);
        // A chance play is returned even when spent, which holds the player to one per period; a
        // fixed-outcome play only while unspent.
        if (known is not null && (game.Mode == GameMode.Chance || !known.Used))
            return known;
        // Leaving without a commit rolls back, so a prize taken below returns to stock if the
        // insert fails.
        using var transaction = database.BeginWrite(session.Connection);
        // Two instances deciding the same player's play at once: the second waits, then finds the first one's.
        database.LockKey(session, transaction, $"play/{game.MarkerId}/{game.LayerIndex}/{appName}/{userId}");
        // Another request may have inserted the play between the first look and the lock; without
        // this second look the player would get two.
        var existing = FindRecentPlay(session, transaction, game, appName, userId, out createdAt);
        if (existing is not null && (game.Mode == GameMode.Chance || !existing.Used))
        {
            // Nothing was written; the commit just ends the transaction and with it the lock.
            transaction.Commit();
            return existing;
        }
        // The roll comes before the prize, so a losing roll leaves the stock alone, and a winning
        // roll with no stock left becomes a loss. AlwaysWin does not touch the stock.
        var outcome = game.Mode switch
        {
            GameMode.AlwaysWin => PlayOutcome.Win,
            GameMode.AlwaysLose => PlayOutcome.Lose,
            _ => Roll(game.WinChance) && TakePrize(session, transaction, game) ? PlayOutcome.Win : PlayOutcome.Lose,
        };
        var play = new PlayRecord(NewToken(), game.MarkerId, game.LayerIndex, appName, userId, outcome, false);
        // The same instant is stored and handed back, so the period in memory and the one in the
        // store end together.
        createdAt = DateTimeOffset.UtcNow;
        session.Run(
            """
            INSERT INTO plays (token, marker_id, layer_index, app_name, user_id, outcome, created_at)
            VALUES (@token, @marker, @layer, @app, @user, @outcome, @now);
            """,
            transaction,
            ("@token", play.Token), ("@marker", play.MarkerId), ("@layer", play.LayerIndex), ("@app", appName),
            ("@user", userId), ("@outcome", outcome), ("@now", createdAt.ToString("O", CultureInfo.InvariantCulture)));
        transaction.Commit();
        return play;
    }

    /// <summary>
    /// Gives null for an unknown token, and finds spent plays too, whatever their age.
    /// </summary>
    public PlayRecord? FindPlay(string token)
    {
        using var connection = database.Open();
        return FindPlay(connection, null, token);
    }

    /// <summary>
    /// Spends the token and stores the entry, atomically: of several entries racing for one token,
    /// exactly one gets <see cref="EntryAcceptance.Accepted"/>.
    /// </summary>
    public EntryAcceptance AcceptEntry(EntryRecord entry)
    {
        // Every return before the commit disposes the transaction and so writes nothing: a refused
        // entry leaves its token as it was.
        using var connection = database.Open();
        using var transaction = database.BeginWrite(connection);
        var play = FindPlay(connection, transaction, entry.Token);
        if (play is null)
            return EntryAcceptance.UnknownToken;
        // A token only counts for the marker, app and user it was issued to.
        if (play.MarkerId != entry.MarkerId || play.AppName != entry.AppName || play.UserId != entry.UserId)
            return EntryAcceptance.Mismatch;
        // The condition on used_at settles the race: the first entry changes one row, a later one
        // finds used_at set and changes none. The play read above may be out of date by then, so
        // its Used is not relied on.
        var spent = connection.Run(
            "UPDATE plays SET used_at = @now WHERE token = @token AND used_at IS NULL;",
            transaction, ("@now", entry.CreatedAt), ("@token", entry.Token));
        if (spent != 1)
            return EntryAcceptance.AlreadyUsed;
        // The outcome stored is the play's own, not the one the entry carries.
        connection.Run(
            """
            INSERT INTO entries (token, marker_id, app_name, user_id, outcome, email, nom, prenom, societe,
                telephone, datenaissance, extra_name, extra_value, consent, created_at)
            VALUES (@token, @marker, @app, @user, @outcome, @email, @nom, @prenom, @societe,
                @telephone, @date, @extraName, @extraValue, @consent, @created);
            """,
            transaction,
            ("@token", entry.Token), ("@marker", entry.MarkerId), ("@app", entry.AppName), ("@user", entry.UserId),
            ("@outcome", play.Outcome), ("@email", entry.Email), ("@nom", entry.Nom), ("@prenom", entry.Prenom),
            ("@societe", entry.Societe), ("@telephone", entry.Telephone), ("@date", entry.DateNaissance),
            ("@extraName", entry.ExtraName), ("@extraValue", entry.ExtraValue), ("@consent", entry.Consent ? 1 : 0),
            ("@created", entry.CreatedAt));
        // The spent token and the entry become visible together, so neither exists without the
        // other.
        transaction.Commit();
        return EntryAcceptance.Accepted;
    }

    /// <summary>How many plays of one game won.</summary>
    public int Wins(string markerId, int layerIndex)
    {
        using var session = database.Lease();
        // COUNT(*) arrives as a 64-bit integer in a plain object, hence the conversion.
        return Convert.ToInt32(session.Command(
            "SELECT COUNT(*) FROM plays WHERE marker_id = @marker AND layer_index = @layer AND outcome = @win;",
            null, ("@marker", markerId), ("@layer", layerIndex), ("@win", PlayOutcome.Win)).ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Every game of the catalogue with its plays, wins, prize stock left and entries so far.</summary>
    public IReadOnlyList<GameSummary> Summaries()
    {
        using var session = database.Lease();
        // Counting in subqueries keeps a game with no plays in the list, with zeros, and keeps
        // plays and entries from multiplying each other as joined rows would.
        using var reader = session.Command(
            """
            SELECT g.marker_id, g.layer_index, g.mode, g.stock, m.title, g.starts_on, g.ends_on,
                (SELECT COUNT(*) FROM plays p WHERE p.marker_id = g.marker_id AND p.layer_index = g.layer_index),
                (SELECT COUNT(*) FROM plays p WHERE p.marker_id = g.marker_id AND p.layer_index = g.layer_index
                    AND p.outcome = @win),
                (SELECT COUNT(*) FROM entries e JOIN plays p ON p.token = e.token
                    WHERE p.marker_id = g.marker_id AND p.layer_index = g.layer_index)
            FROM games g JOIN markers m ON m.id = g.marker_id
            ORDER BY m.desk_order, m.id, g.layer_index;
            """,
            null, ("@win", PlayOutcome.Win)).ExecuteReader();
        var games = new List<GameSummary>();
        while (reader.Read())
        {
            // The dates are columns 5 and 6 and the counts 7 to 9, while the constructor takes the
            // counts first.
            games.Add(new GameSummary(
                reader.GetString(0), reader.GetInt32(1), Enum.Parse<GameMode>(reader.GetString(2)),
                reader.IsDBNull(3) ? null : reader.GetInt32(3), reader.GetString(4), Count(reader, 7), Count(reader, 8),
                Count(reader, 9), GameDates.Read(reader, 5), GameDates.Read(reader, 6)));
        }
        return games;
    }

    /// <summary>Every entry, in the order they came.</summary>
    public IReadOnlyList<EntryRecord> ListEntries() => ReadEntries("", []);

    /// <summary>The entries of one game, in the order they came; the layer is the play's, an entry names only its page.</summary>
    public IReadOnlyList<EntryRecord> ListEntries(string markerId, int layerIndex) =>
        ReadEntries("JOIN plays p ON p.token = e.token WHERE p.marker_id = @marker AND p.layer_index = @layer",
            [("@marker", markerId), ("@layer", layerIndex)]);

    /// <summary>
    /// The filter is pasted into the SQL as it stands, so it must be constant text from this class,
    /// with values passed as parameters. It follows the alias e and may end in a WHERE, as only
    /// ORDER BY comes after it.
    /// </summary>
    private List<EntryRecord> ReadEntries(string filter, (string Name, object? Value)[] parameters)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            $"""
            SELECT e.token, e.marker_id, e.app_name, e.user_id, e.outcome, e.email, e.nom, e.prenom, e.societe, e.telephone,
                e.datenaissance, e.extra_name, e.extra_value, e.consent, e.created_at
            FROM entries e {filter}
            ORDER BY e.id;
            """,
            null, parameters);
        using var reader = command.ExecuteReader();
        var entries = new List<EntryRecord>();
        while (reader.Read())
        {
            // Consent is stored as 1 or 0, so any number but 0 reads as given.
            entries.Add(new EntryRecord(
                reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8), reader.GetString(9),
                reader.GetString(10), reader.GetString(11), reader.GetString(12), reader.GetInt32(13) != 0,
                reader.GetString(14)));
        }
        return entries;
    }

    /// <summary>
    /// Converts from whichever integer type the provider returns.
    /// </summary>
    private static long Count(DbDataReader reader, int column) => Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);

    /// <summary>
    /// Finds the player's latest play within the last period, spent or not; null, with createdAt at
    /// its default, when there is none.
    /// </summary>
    private static PlayRecord? FindRecentPlay(
        DatabaseSession session, DbTransaction? transaction, GameConfig game, string appName, string userId,
        out DateTimeOffset createdAt)
    {
        // Compared as text with created_at. Both are UTC in the fixed-width "O" format, so text
        // order is time order; writing either in another format or offset would break the
        // comparison.
        var since = DateTimeOffset.UtcNow.Subtract(ChancePlayPeriod).ToString("O", CultureInfo.InvariantCulture);
        var command = session.Command(
            """
            SELECT token, marker_id, layer_index, app_name, user_id, outcome, used_at IS NOT NULL, created_at FROM plays
            WHERE marker_id = @marker AND layer_index = @layer AND app_name = @app AND user_id = @user
                AND created_at >= @since
            ORDER BY created_at DESC LIMIT 1;
            """,
            transaction,
            ("@marker", game.MarkerId), ("@layer", game.LayerIndex), ("@app", appName), ("@user", userId), ("@since", since));
        using var reader = command.ExecuteReader();
        createdAt = default;
        if (!reader.Read())
            return null;
        createdAt = DateTimeOffset.Parse(reader.GetString(7), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        // Reads the first seven columns; created_at comes last in the query so that FindPlay's
        // rows fit the same mapper.
        return ReadPlay(reader);
    }

    private static PlayRecord? FindPlay(DbConnection connection, DbTransaction? transaction, string token)
    {
        using var command = connection.Command(
            """
            SELECT token, marker_id, layer_index, app_name, user_id, outcome, used_at IS NOT NULL
            FROM plays WHERE token = @token;
            """,
            transaction, ("@token", token));
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadPlay(reader) : null;
    }

    /// <summary>
    /// Both queries on plays must keep these seven columns first and in this order; the last is the
    /// used_at test, true once spent.
    /// </summary>
    private static PlayRecord ReadPlay(DbDataReader reader) => new(
        reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetString(3), reader.GetString(4),
        reader.GetString(5), reader.GetBoolean(6));

    /// <summary>
    /// Checks and lowers the stock in one statement, so two takers cannot share the last prize: a
    /// stock of 1 drops to 0 and the next call changes no row and gives false. A NULL stock stays
    /// NULL after the subtraction and always gives a prize.
    /// </summary>
    private static bool TakePrize(DatabaseSession session, DbTransaction transaction, GameConfig game) =>
        session.Run(
            """
            UPDATE games SET stock = stock - 1
            WHERE marker_id = @marker AND layer_index = @layer AND (stock IS NULL OR stock > 0);
            """,
            transaction, ("@marker", game.MarkerId), ("@layer", game.LayerIndex)) == 1;

    /// <summary>
    /// Draws a whole number from 0 to 999,999: a chance of 0.25 wins below 250,000, 0 never wins
    /// and 1 always does.
    /// </summary>
    private static bool Roll(double winChance) =>
        RandomNumberGenerator.GetInt32(1_000_000) < winChance * 1_000_000;

    /// <summary>
    /// Sixteen bytes from the cryptographic generator make 32 lowercase hex digits; holding the
    /// token is what lets an entry claim the play.
    /// </summary>
    private static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}

/// <summary>Plays answered for one plays' stamp, each until its period ends.</summary>
internal sealed class KeptPlays(long stamp)
{
    /// <summary>
    /// Fixed for the life of the set: a new stamp means a new set, never a change to this one.
    /// </summary>
    public long Stamp { get; } = stamp;

    // The dictionary's own Count would take every one of its locks.
    private int count;

    public System.Collections.Concurrent.ConcurrentDictionary<(string Marker, int Layer, string App, string User), (PlayRecord Play, DateTimeOffset Until)> Plays { get; } = new();

    /// <summary>
    /// A key already present is overwritten even when the set is full, which renews a play whose
    /// period ended. A new key needs room and is counted only if TryAdd really added it. Nothing is
    /// removed singly; space returns when the whole set is replaced.
    /// </summary>
    public void Keep((string, int, string, string) key, PlayRecord play, DateTimeOffset until, int most)
    {
        if (Plays.ContainsKey(key))
            Plays[key] = (play, until);
        else if (Volatile.Read(ref count) < most && Plays.TryAdd(key, (play, until)))
            Interlocked.Increment(ref count);
    }
}

/// <summary>
/// These words are stored in the plays and entries tables and matched by the win counts, so
/// changing one would leave existing rows uncounted.
/// </summary>
internal static class PlayOutcome
{
    public const string Win = "gagne";
    public const string Lose = "perdu";
}

internal enum EntryAcceptance
{
    Accepted,
    /// <summary>
    /// No play has this token.
    /// </summary>
    UnknownToken,
    /// <summary>
    /// The play belongs to another marker, app or user; the token stays unspent.
    /// </summary>
    Mismatch,
    /// <summary>
    /// An earlier entry already spent the token, and this one is not stored.
    /// </summary>
    AlreadyUsed,
}
