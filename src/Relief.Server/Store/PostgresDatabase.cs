using System.Data.Common;
using Npgsql;

namespace Relief.Server.Store;

/// <summary>
/// The shared store: one PostgreSQL database that any number of server instances use at once. Nothing one instance
/// needs lives in another one's memory; every decision that must happen once (a token spent, a prize taken, a
/// player's play) is settled by the database.
/// </summary>
internal sealed class PostgresDatabase : Database
{
    private readonly NpgsqlDataSource dataSource;

    public PostgresDatabase(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The statements are few and fixed: let the driver keep them prepared on each physical connection.
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 64;
        builder.AutoPrepareMinUsages = 2;
        builder.ApplicationName ??= "relief-server";
        dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        using var connection = dataSource.OpenConnection();
        PostgresMigrations.Apply(connection);
    }

    public override string Kind => "PostgreSQL";

    public override DbConnection Open() => dataSource.OpenConnection();

    public override DbTransaction BeginWrite(DbConnection connection) => connection.BeginTransaction();

    public override void LockKey(DatabaseSession session, DbTransaction transaction, string key) =>
        session.Command("SELECT pg_advisory_xact_lock(hashtextextended(@key, 0));", transaction, ("@key", key)).ExecuteNonQuery();

    // Statements are prepared by the driver after their second use (auto-prepare), with the parameter types of that run.
    public override void Prepare(DbCommand command)
    {
    }

    public override void Dispose()
    {
        base.Dispose();
        dataSource.Dispose();
    }
}
