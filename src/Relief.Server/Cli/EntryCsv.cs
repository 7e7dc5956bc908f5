using Relief.Server.Store;

namespace Relief.Server.Cli;

/// <summary>Game entries as CSV (RFC 4180 quoting; cells that a spreadsheet would run as formulas are defused).</summary>
internal static class EntryCsv
{
    private static readonly string[] Header =
    [
        "date", "marker", "app", "user", "outcome", "email", "nom", "prenom", "societe", "telephone",
        "datenaissance", "extra_name", "extra_value", "consent", "token",
    ];

    /// <summary>The CSV as a file: UTF-8 with its byte-order mark, so that spreadsheets read the accents.</summary>
    public static void WriteFile(IEnumerable<EntryRecord> entries, Stream stream)
    {
        using var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true), leaveOpen: true);
        Write(entries, writer);
    }

    public static void Write(IEnumerable<EntryRecord> entries, TextWriter writer)
    {
        writer.Write(string.Join(',', Header) + "\r\n");
        foreach (var e in entries)
        {
            string[] cells =
            [
                e.CreatedAt, e.MarkerId, e.AppName, e.UserId, e.Outcome, e.Email, e.Nom, e.Prenom, e.Societe, e.Telephone,
                e.DateNaissance, e.ExtraName, e.ExtraValue, e.Consent ? "oui" : "non", e.Token,
            ];
            writer.Write(string.Join(',', cells.Select(Cell)) + "\r\n");
        }
        writer.Flush();
    }

    public static string Cell(string value)
    {
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
            value = "'" + value;
        return value.IndexOfAny([',', '"', '\r', '\n']) >= 0 ? "\"" + value.Replace("\"", "\"\"") + "\"" : value;
    }
}
