using System.Globalization;

namespace Relief.Server.Store;

/// <summary>The studio's operator accounts and their lock-out state, shared by every instance on the store.</summary>
internal sealed class OperatorStore(Database database)
{
    /// <summary>Adds an operator; false when the name is taken.</summary>
    public bool Add(string name, string passwordHash)
    {
        using var connection = database.Open();
        return connection.Run(
            """
            INSERT INTO operators (name, password_hash, stamp, failed_attempts, locked_until, created_at)
            VALUES (@name, @hash, @stamp, 0, NULL, @now) ON CONFLICT (name) DO NOTHING;
            """,
            null, ("@name", name), ("@hash", passwordHash), ("@stamp", NewStamp()), ("@now", SqlExtensions.Now())) == 1;
    }

    public OperatorRecord? Find(string name)
    {
        using var session = database.Lease();
        var command = session.Command(
            "SELECT name, password_hash, stamp, failed_attempts, locked_until FROM operators WHERE name = @name;", null, ("@name", name));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        var locked = reader.NullableString(4) is { } text
            ? DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)
            : (DateTimeOffset?)null;
        return new OperatorRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3), locked);
    }

    /// <summary>Whether a session made with <paramref name="stamp"/> still stands for an existing operator.</summary>
    public bool IsCurrent(string name, string stamp)
    {
        using var session = database.Lease();
        return session.Command("SELECT 1 FROM operators WHERE name = @name AND stamp = @stamp;", null, ("@name", name), ("@stamp", stamp))
            .ExecuteScalar() is not null;
    }

    /// <summary>
    /// Counts one failed sign-in in a single statement (failures from several instances add up) and locks the
    /// account until <paramref name="lockUntil"/> when it reaches <paramref name="maxFailures"/>. A count whose
    /// lock has run out starts again from one.
    /// </summary>
    public void RecordFailure(string name, DateTimeOffset now, int maxFailures, DateTimeOffset lockUntil)
    {
        using var session = database.Lease();
        session.Run(
            """
            UPDATE operators SET
                failed_attempts = CASE WHEN locked_until IS NOT NULL AND locked_until <= @now THEN 1 ELSE failed_attempts + 1 END,
                locked_until = CASE
                    WHEN locked_until IS NOT NULL AND locked_until <= @now THEN NULL
                    WHEN failed_attempts + 1 >= @max THEN @until
                    ELSE locked_until END
            WHERE name = @name;
            """,
            null, ("@now", Stamp(now)), ("@max", maxFailures), ("@until", Stamp(lockUntil)), ("@name", name));
    }

    /// <summary>Clears the failure count after a good password; <paramref name="rehashed"/> replaces an outdated hash.</summary>
    public void RecordSuccess(string name, string? rehashed)
    {
        using var session = database.Lease();
        session.Run(
            "UPDATE operators SET failed_attempts = 0, locked_until = NULL, password_hash = COALESCE(@hash, password_hash) WHERE name = @name;",
            null, ("@hash", rehashed), ("@name", name));
    }

    // Fixed-width UTC text, so that the store compares times as text the same way in both dialects.
    private static string Stamp(DateTimeOffset time) => time.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    private static string NewStamp() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
}
