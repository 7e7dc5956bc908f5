using System.Data.Common;
using System.Globalization;

namespace Relief.Server.Store;

/// <summary>A game's days as the store keeps them: "yyyy-MM-dd", or nothing for no limit.</summary>
internal static class GameDates
{
    public const string Format = "yyyy-MM-dd";

    public static string? Write(DateOnly? day) => day?.ToString(Format, CultureInfo.InvariantCulture);

    public static DateOnly? Parse(string? text) =>
        DateOnly.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;

    public static DateOnly? Read(DbDataReader reader, int column) => reader.IsDBNull(column) ? null : Parse(reader.GetString(column));
}
