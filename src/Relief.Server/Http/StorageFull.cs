/*
 * Recognises a full disk or database behind an exception, and answers such a request with 503 and
 * a Retry-After of 60 seconds.
 */
using Microsoft.Data.Sqlite;

namespace Relief.Server.Http;

/// <summary>A write refused because the disk (or the database's room on it) is full: a temporary refusal, not a fault.</summary>
internal static class StorageFull
{
    private const int SqliteFull = 13;
    private const string PostgresDiskFull = "53100";
    /// <summary>
    /// On Unix, .NET puts the raw errno into an IOException's HResult, so these are compared
    /// directly.
    /// </summary>
    private const int NoSpace = 28, QuotaExceeded = 122;
    /// <summary>
    /// The hex values exceed int.MaxValue, so the constant casts compile only as unchecked.
    /// </summary>
    private const int WindowsDiskFull = unchecked((int)0x80070070), WindowsHandleDiskFull = unchecked((int)0x80070027);

    public static bool Is(Exception? error)
    {
        // Database layers often wrap the real error, so the whole InnerException chain is
        // searched; null gives false.
        for (; error is not null; error = error.InnerException)
        {
            if (error is SqliteException { SqliteErrorCode: SqliteFull })
                return true;
            if (error is Npgsql.PostgresException { SqlState: PostgresDiskFull })
                return true;
            if (error is IOException { HResult: NoSpace or QuotaExceeded or WindowsDiskFull or WindowsHandleDiskFull })
                return true;
        }
        return false;
    }

    public static Task Write(HttpContext context)
    {
        context.Response.Headers.RetryAfter = "60";
        return JsonErrors.Write(context, StatusCodes.Status503ServiceUnavailable, "storage_full",
            "The server's storage is full; nothing was saved. Try again later.");
    }
}
