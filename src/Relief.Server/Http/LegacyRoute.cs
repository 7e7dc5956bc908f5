namespace Relief.Server.Http;

/// <summary>
/// The four requests travel in the query string of "index.php" ("index.php?/WSC/get_content/…"), so
/// they are routed on the raw query text, split on "/" before any percent-decoding.
/// </summary>
internal sealed record LegacyRoute(LegacyRequestKind Kind, IReadOnlyList<string> RawSegments)
{
    private const string ContentPrefix = "/WSC/get_content/";
    private const string AppInfoPrefix = "WSC/get_app_info/";
    private const string EntryPrefix = "WSC/send_content/";
    private const string UploadPrefix = "WSCV/send_content/";

    /// <summary>Recognises a raw query (without its leading "?"); null when it is none of the four forms.</summary>
    public static LegacyRoute? Parse(ReadOnlySpan<char> rawQuery)
    {
        if (rawQuery.StartsWith(ContentPrefix, StringComparison.Ordinal))
            return Exact(LegacyRequestKind.ContentDocument, rawQuery[ContentPrefix.Length..], 3, trailingSlash: true);
        if (rawQuery.StartsWith(AppInfoPrefix, StringComparison.Ordinal))
            return Exact(LegacyRequestKind.AppInfo, rawQuery[AppInfoPrefix.Length..], 1, trailingSlash: true);
        if (rawQuery.StartsWith(UploadPrefix, StringComparison.Ordinal))
        {
            var upload = Exact(LegacyRequestKind.ScreenshotUpload, rawQuery[UploadPrefix.Length..], 3, trailingSlash: false);
            return upload is not null && upload.RawSegments[2] == "add_marker"
                ? upload with { RawSegments = upload.RawSegments.Take(2).ToArray() }
                : null;
        }
        if (rawQuery.StartsWith(EntryPrefix, StringComparison.Ordinal))
        {
            var entry = Exact(LegacyRequestKind.GameEntry, rawQuery[EntryPrefix.Length..], 7, trailingSlash: false);
            return entry is not null && entry.RawSegments[3] == "game_add_mail" ? entry : null;
        }
        return null;
    }

    // Only the segments become strings: the content request is the most frequent one the server answers.
    private static LegacyRoute? Exact(LegacyRequestKind kind, ReadOnlySpan<char> rest, int count, bool trailingSlash)
    {
        if (trailingSlash)
        {
            if (!rest.EndsWith('/'))
                return null;
            rest = rest[..^1];
        }
        if (rest.Count('/') != count - 1)
            return null;
        var segments = new string[count];
        var i = 0;
        foreach (var range in rest.Split('/'))
            segments[i++] = rest[range].ToString();
        return new LegacyRoute(kind, segments);
    }

    /// <summary>Decodes one raw piece the way a path segment is encoded ('+' stays a plus).</summary>
    public static string Decode(string raw) => Uri.UnescapeDataString(raw);
}

internal enum LegacyRequestKind
{
    ContentDocument,
    AppInfo,
    GameEntry,
    ScreenshotUpload,
}
