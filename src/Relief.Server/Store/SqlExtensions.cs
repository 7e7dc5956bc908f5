/*
 * Builds ADO.NET commands from a SQL string and a list of name and value pairs. Run goes through
 * Command, and Command through Parameter, so nulls are handled in one place for reads and writes
 * alike. NullableString is the reading half of that rule, turning a NULL column back into null.
 */
using System.Data.Common;

namespace Relief.Server.Store;

/// <summary>Parameterised commands in one line; values never enter the SQL text.</summary>
internal static class SqlExtensions
{
    public static DbCommand Command(
        this DbConnection connection, string sql, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        // The caller owns the returned command and has to dispose it, as Run does with its own.
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
            command.Parameters.Add(Parameter(command, name, value));
        return command;
    }

    public static int Run(
        this DbConnection connection, string sql, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(sql, transaction, parameters);
        return command.ExecuteNonQuery();
    }

    public static DbParameter Parameter(DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        return parameter;
    }

    public static string? NullableString(this DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    /// <summary>
    /// UTC in the round-trip format has a fixed width and offset, so stored times sort as text in
    /// time order.
    /// </summary>
    public static string Now() => DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
}
