/*
 * Turns a catalogue into a TargetDatabase in two stages. LoadAsync first runs Fetch on the thread
 * pool, which parses the JSON, filters the entries in order, then downloads and shrinks their
 * pictures. Pixels and problem lines travel back together in a Loaded, and LoadAsync then logs the
 * lines and builds the textures. ReadBytes reports failures of catalogue and pictures alike as
 * CatalogueException: from the catalogue it ends the load, while LoadPicture turns it into a
 * problem line.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Engine.Recognition;

/// <summary>
/// Reads a target database from a content server's catalogue (a JSON array of markers: "id", "metadata",
/// "picture" address, "width", "height", "title") given by URL or as a file. Downloads and decoding run off the
/// main thread; the textures are made on the caller's thread (the main thread, when awaited from a script). A
/// broken entry is left out and a picture that cannot be had is replaced by a plain pattern, each with a log line;
/// only a catalogue that cannot be read at all fails, with a <see cref="CatalogueException"/>.
/// </summary>
public static class CatalogueLoader
{
    /// <summary>
    /// The byte limits are inclusive: a catalogue of exactly 4,194,304 bytes is still read.
    /// </summary>
    public const int MaxCatalogueBytes = 4 * 1024 * 1024;
    public const int MaxPictureBytes = 32 * 1024 * 1024;
    public const int MaxEntries = 256;

    /// <summary>Pictures are reduced to this longer side: the camera frame never needs more.</summary>
    public const int MaxPictureSide = 1024;

    public static async Task<TargetDatabase> LoadAsync(string fileOrUrl, HttpClient? http = null,
        CancellationToken cancellation = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fileOrUrl);
        // Only a client made here is disposed at the end; a caller's client stays open for its
        // owner.
        var ownClient = http is null;
        http ??= new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        try
        {
            // This await has no ConfigureAwait(false), unlike those in Fetch: the lines below make
            // textures and have to resume on the caller's context.
            var loaded = await Task.Run(() => Fetch(fileOrUrl, http, cancellation), cancellation);
            foreach (var line in loaded.problems) Debug.Log(line);
            var entries = new List<TargetEntry>();
            foreach (var e in loaded.entries)
            {
                var picture = e.rgba is null ? Placeholder(entries.Count) : Texture2D.FromDecoded(e.pictureWidth, e.pictureHeight, e.rgba);
                picture.name = e.id;
                entries.Add(new TargetEntry(e.id, e.metadata, e.title, e.width, e.height, picture, e.pictureUrl));
            }
            return new TargetDatabase(entries);
        }
        finally
        {
            if (ownClient) http.Dispose();
        }
    }

    private static readonly Color[] PlaceholderColours =
    [
        new(0.85f, 0.35f, 0.35f), new(0.35f, 0.6f, 0.85f), new(0.4f, 0.75f, 0.4f), new(0.9f, 0.7f, 0.3f),
        new(0.65f, 0.45f, 0.85f), new(0.3f, 0.75f, 0.75f),
    ];

    /// <summary>A stand-in for a picture that could not be loaded: stripes in a colour of its own.</summary>
    public static Texture2D Placeholder(int index)
    {
        var t = new Texture2D(64, 64);
        // The colours repeat after six, so index 6 looks like index 0. A negative index would fall
        // outside the array.
        var a = PlaceholderColours[index % PlaceholderColours.Length];
        var b = Color.Lerp(a, Color.black, 0.45f);
        // The stripes are diagonal and 8 pixels wide: x + y from 0 to 7 gives the plain colour, 8
        // to 15 the darker one.
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++)
            t.SetPixel(x, y, (x + y) / 8 % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    private static async Task<Loaded> Fetch(string source, HttpClient http, CancellationToken ct)
    {
        var baseUri = SourceUri(source);
        var text = await ReadText(baseUri, http, ct).ConfigureAwait(false);
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text);
            // The clone outlives the document, which is disposed at the end of this block.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new CatalogueException($"catalogue {source} is not JSON: {e.Message}", e);
        }
        if (root.ValueKind != JsonValueKind.Array)
            throw new CatalogueException($"catalogue {source} is not a JSON array of markers");

        var loaded = new Loaded();
        var seen = new HashSet<string>();
        var index = 0;
        var pending = new List<(RawEntry entry, Uri? picture)>();
        foreach (var item in root.EnumerateArray())
        {
            // Counts from 1 and includes entries left out, so the number in a log line is the
            // position in the array.
            index++;
            // Compares accepted entries, not array positions: 257 items of which one is broken
            // still give 256 markers.
            if (pending.Count >= MaxEntries)
            {
                loaded.problems.Add($"catalogue: entries after the first {MaxEntries} left out");
                break;
            }
            if (!TryReadEntry(item, out var entry, out var problem))
            {
                loaded.problems.Add($"catalogue: entry {index} left out: {problem}");
                continue;
            }
            // The first entry with an identifier wins, even if its picture later turns out to be
            // unavailable.
            if (!seen.Add(entry.id))
            {
                loaded.problems.Add($"catalogue: entry {index} left out: identifier {entry.id} already listed");
                continue;
            }
            // Stays null for an empty or invalid address; the marker is kept and gets a pattern. A
            // relative address resolves against the catalogue's own, so "a.png" is looked up
            // beside the catalogue.
            Uri? picture = null;
            if (entry.pictureUrl.Length > 0 && !Uri.TryCreate(baseUri, entry.pictureUrl, out picture))
                loaded.problems.Add($"catalogue: marker {entry.id}: picture address '{entry.pictureUrl}' is not valid");
            pending.Add((entry, picture));
        }

        // Downloads side by side, decoding two at a time: a full page decodes into tens of megabytes that are
        // dropped once reduced, and nine at once would set the process's memory peak.
        using var decoding = new SemaphoreSlim(2);
        // Results come in the order of the tasks, whichever finishes first, so pictures[i] belongs
        // to pending[i] below.
        var pictures = await Task.WhenAll(pending.Select(p => LoadPicture(p.entry.id, p.picture, http, decoding, ct)))
            .ConfigureAwait(false);
        for (var i = 0; i < pending.Count; i++)
        {
            var (entry, _) = pending[i];
            var (rgba, w, h, problem) = pictures[i];
            if (problem is not null) loaded.problems.Add(problem);
            loaded.entries.Add(entry with { rgba = rgba, pictureWidth = w, pictureHeight = h });
        }
        return loaded;
    }

    private static Uri SourceUri(string source)
    {
        if (Uri.TryCreate(source, UriKind.Absolute, out var u) &&
            (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeFile))
            return u;
        // Relative paths end up here and resolve against the current directory; so does text with
        // any other scheme, which is taken as a file name.
        return new Uri(Path.GetFullPath(source));
    }

    private static async Task<string> ReadText(Uri uri, HttpClient http, CancellationToken ct)
    {
        var bytes = await ReadBytes(uri, MaxCatalogueBytes, http, ct).ConfigureAwait(false);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    private static async Task<byte[]> ReadBytes(Uri uri, int limit, HttpClient http, CancellationToken ct)
    {
        try
        {
            if (uri.IsFile)
            {
                var info = new FileInfo(uri.LocalPath);
                if (!info.Exists) throw new CatalogueException($"{uri.LocalPath} does not exist");
                if (info.Length > limit) throw new CatalogueException($"{uri.LocalPath} is larger than {limit} bytes");
                return await File.ReadAllBytesAsync(info.FullName, ct).ConfigureAwait(false);
            }
            // Returns once the headers are in, so the body can be held to the limit while it
            // arrives instead of being buffered whole first.
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new CatalogueException($"{uri} answered {(int)response.StatusCode} {response.ReasonPhrase}");
            // A declared length lets an oversized body fail before it is read. The header may be
            // missing, so the loop below counts as well.
            if (response.Content.Headers.ContentLength is > 0 and var length && length > limit)
                throw new CatalogueException($"{uri} is larger than {limit} bytes");
            await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
            {
                // Checked before the write, so the buffer never grows past the limit.
                if (buffer.Length + read > limit) throw new CatalogueException($"{uri} is larger than {limit} bytes");
                buffer.Write(chunk, 0, read);
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException
                                      or TaskCanceledException && !ct.IsCancellationRequested)
        {
            // A timeout of the client arrives here as a TaskCanceledException. Once the caller has
            // cancelled, the filter matches nothing and the exception passes through unchanged, so
            // cancelling is not reported as an unreadable source.
            throw new CatalogueException($"{uri} could not be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Gives either pixels or a problem line, never both. Cancellation is not caught and ends the
    /// whole load.
    /// </summary>
    private static async Task<(byte[]? rgba, int w, int h, string? problem)> LoadPicture(string id, Uri? uri,
        HttpClient http, SemaphoreSlim decoding, CancellationToken ct)
    {
        if (uri is null) return (null, 0, 0, $"catalogue: marker {id} has no picture; a pattern stands in");
        try
        {
            var bytes = await ReadBytes(uri, MaxPictureBytes, http, ct).ConfigureAwait(false);
            // The slot is taken only after the download, so a slow server does not hold up
            // decoding. The wait stands outside the inner try because a cancelled wait has no slot
            // to release.
            await decoding.WaitAsync(ct).ConfigureAwait(false);
            try
            {
                if (!Texture2D.TryDecode(bytes, out var w, out var h, out var rgba))
                    return (null, 0, 0, $"catalogue: marker {id}: {uri} is not a picture; a pattern stands in");
                var (small, sw, sh) = Reduce(rgba, w, h);
                return (small, sw, sh, null);
            }
            finally
            {
                decoding.Release();
            }
        }
        catch (CatalogueException e)
        {
            return (null, 0, 0, $"catalogue: marker {id}: {e.Message}; a pattern stands in");
        }
    }

    /// <summary>
    /// Picks the nearest source pixel without blending and keeps the proportions: 4096 x 2048 has
    /// scale 0.25 and becomes 1024 x 512. A picture that already fits is returned as the same
    /// array.
    /// </summary>
    private static (byte[] rgba, int w, int h) Reduce(byte[] rgba, int w, int h)
    {
        var longer = Math.Max(w, h);
        if (longer <= MaxPictureSide) return (rgba, w, h);
        var scale = (float)MaxPictureSide / longer;
        // A very thin picture keeps at least one pixel: 5000 x 2 has scale 0.2048, and its height
        // of 0.4 would otherwise truncate to 0.
        int nw = Math.Max(1, (int)(w * scale)), nh = Math.Max(1, (int)(h * scale));
        var dst = new byte[nw * nh * 4];
        for (var y = 0; y < nh; y++)
        {
            // Samples at the pixel's centre. The clamp matters for thin pictures: in the 5000 x 2
            // case row 0 maps to 0.5 / 0.2048, about 2.4, past the last row, 1.
            var sy = Math.Min(h - 1, (int)((y + 0.5f) / scale));
            for (var x = 0; x < nw; x++)
            {
                var sx = Math.Min(w - 1, (int)((x + 0.5f) / scale));
                Buffer.BlockCopy(rgba, (sy * w + sx) * 4, dst, (y * nw + x) * 4, 4);
            }
        }
        return (dst, nw, nh);
    }

    private static bool TryReadEntry(JsonElement item, out RawEntry entry, out string problem)
    {
        // Caught per entry, so one bad string costs that entry and not the catalogue.
        try
        {
            return TryReadFields(item, out entry, out problem);
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate ("\uD800") in a key or a string: the reader accepts it but it is no text.
            entry = default!;
            problem = "text that is not valid Unicode";
            return false;
        }
    }

    private static bool TryReadFields(JsonElement item, out RawEntry entry, out string problem)
    {
        entry = default!;
        problem = "";
        if (item.ValueKind != JsonValueKind.Object)
        {
            problem = "not an object";
            return false;
        }
        var id = Text(item, "id").Trim();
        if (id.Length == 0)
        {
            problem = "no identifier";
            return false;
        }
        var width = Number(item, "width");
        var height = Number(item, "height");
        // The negated comparisons also turn down NaN, which a string value can yield; infinities
        // need the separate check.
        if (!(width > 0) || !(height > 0) || !float.IsFinite(width) || !float.IsFinite(height))
        {
            problem = $"marker {id} has no usable width and height";
            return false;
        }
        entry = new RawEntry(id, Text(item, "metadata"), Text(item, "title"), width, height, Text(item, "picture").Trim());
        return true;
    }

    /// <summary>
    /// A number keeps its spelling, so the identifiers 1 and 1.0 count as different. A missing key
    /// or any other kind of value gives an empty string.
    /// </summary>
    private static string Text(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number => v.GetRawText(),
            _ => "",
        } : "";

    /// <summary>
    /// Takes 0.2 and "0.2" alike, with a point as decimal sign whatever the system's culture.
    /// Missing or unreadable values give 0, which TryReadFields rejects as a size.
    /// </summary>
    private static float Number(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v)) return 0f;
        var text = v.ValueKind switch
        {
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.String => v.GetString() ?? "",
            _ => "",
        };
        return float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture,
            out var f) ? f : 0f;
    }

    private sealed record RawEntry(string id, string metadata, string title, float width, float height, string pictureUrl)
    {
        /// <summary>
        /// Filled in by Fetch after the downloads; null makes LoadAsync use a pattern.
        /// </summary>
        public byte[]? rgba { get; init; }
        public int pictureWidth { get; init; }
        public int pictureHeight { get; init; }
    }

    /// <summary>
    /// Needs no lock: the parallel picture loads return their problems instead of adding them here,
    /// and LoadAsync reads it only after Fetch has ended.
    /// </summary>
    private sealed class Loaded
    {
        public readonly List<RawEntry> entries = new();
        public readonly List<string> problems = new();
    }
}
