using Npgsql;

namespace Relief.Server.Store;

/// <summary>
/// Reads a PostgreSQL store setting: an address "postgres://user:password@host:port/database?sslmode=require"
/// (the form hosting services hand out) or a connection string "Host=…;Database=…" as the driver takes it.
/// </summary>
internal static class PostgresAddress
{
    public static string ToConnectionString(string store)
    {
        if (!store.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
            && !store.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
        {
            if (!store.Contains('='))
                throw new ArgumentException("The store must be a postgres:// address or a PostgreSQL connection string.");
            return new NpgsqlConnectionStringBuilder(store).ConnectionString;
        }
        if (!Uri.TryCreate(store, UriKind.Absolute, out var uri))
            throw new ArgumentException("The store address is not a valid postgres:// address.");
        var builder = new NpgsqlConnectionStringBuilder();
        if (uri.Host.Length > 0)
            builder.Host = Uri.UnescapeDataString(uri.Host.Trim('[', ']'));
        if (!uri.IsDefaultPort && uri.Port > 0)
            builder.Port = uri.Port;
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0)
            builder.Database = database;
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':');
            builder.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0)
                builder.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..].Replace('+', ' '));
            // "host" in the query names a socket folder (the libpq form "postgres:///db?host=/run/postgresql").
            try
            {
                builder[key] = value;
            }
            catch (ArgumentException)
            {
                throw new ArgumentException($"The store address has an unknown setting \"{key}\".");
            }
        }
        return builder.ConnectionString;
    }
}
