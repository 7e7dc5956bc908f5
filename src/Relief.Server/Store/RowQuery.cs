using System.Data.Common;

namespace Relief.Server.Store;

/// <summary>
/// A query without parameters that gives one row of whole numbers (stamps), prepared once for a session and read on
/// every request; see <see cref="DatabaseSession.ReadRow"/>.
/// </summary>
internal abstract class RowQuery : IDisposable
{
    /// <summary>Reads the row into <paramref name="values"/>, one value per column.</summary>
    public abstract void Read(Span<long> values);

    public abstract void Dispose();

    /// <summary>The row read through the session's prepared command.</summary>
    public sealed class Command(DbCommand command) : RowQuery
    {
        public override void Read(Span<long> values)
        {
            using var reader = command.ExecuteReader();
            if (!reader.Read())
                throw new InvalidOperationException("The query gave no row.");
            for (var i = 0; i < values.Length; i++)
                values[i] = reader.GetInt64(i);
        }

        // The command belongs to the session, which disposes it.
        public override void Dispose()
        {
        }
    }
}
