/*
 * Writes one row per uploaded screenshot and counts the rows, with a connection opened for each
 * call and disposed when it ends.
 */
namespace Relief.Server.Store;

/// <summary>Uploaded screenshots: the file lives in the media folder, the row says who sent it.</summary>
internal sealed class ScreenshotStore(Database database)
{
    public void Add(string id, string userId, string interfaceName, long? frameCount, string file, long size)
    {
        using var connection = database.Open();
        // With no transaction passed, the insert commits by itself. A null frameCount ends up as
        // SQL NULL, because Parameter swaps null for DBNull.Value.
        connection.Run(
            """
            INSERT INTO screenshots (id, user_id, interface, frame_count, file, size, created_at)
            VALUES (@id, @user, @interface, @frames, @file, @size, @now);
            """,
            null,
            ("@id", id), ("@user", userId), ("@interface", interfaceName), ("@frames", frameCount),
            ("@file", file), ("@size", size), ("@now", SqlExtensions.Now()));
    }

    public int Count()
    {
        using var connection = database.Open();
        using var command = connection.Command("SELECT COUNT(*) FROM screenshots;", null);
        return Convert.ToInt32(command.ExecuteScalar());
    }
}
