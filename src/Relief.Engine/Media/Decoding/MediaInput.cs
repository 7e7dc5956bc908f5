using System.Globalization;

namespace Relief.Engine.Media.Decoding;

/// <summary>
/// What the decoders are told to open: an http(s) address or a local file, nothing else. The protocol white list
/// keeps a hostile address or playlist from making ffmpeg read other files or speak other protocols.
/// </summary>
internal sealed record MediaInput(string Target, bool IsNetwork)
{
    private const string NetworkTimeoutMicroseconds = "15000000";

    /// <summary>Resolves <paramref name="url"/>; throws <see cref="MediaException"/> when it cannot be played.</summary>
    public static MediaInput Resolve(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) throw new MediaException("no video address set");
        var text = url.Trim();
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is not "file" && uri.Scheme.Length > 1)
        {
            if (uri.Scheme is "http" or "https") return new MediaInput(uri.AbsoluteUri, true);
            throw new MediaException($"unsupported video address '{text}' (http, https or a file)");
        }
        var path = uri is { IsFile: true } ? uri.LocalPath : text;
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new MediaException($"video file not found: {full}");
        return new MediaInput("file:" + full, false);
    }

    /// <summary>The protocols the decoders may use for this input.</summary>
    public string Protocols => IsNetwork ? "http,https,tcp,tls" : "file";

    /// <summary>How long a network read may stall, in microseconds ("0": not a network input).</summary>
    public string ReadTimeoutMicroseconds => IsNetwork ? NetworkTimeoutMicroseconds : "0";

    /// <summary>The options that go before "-i".</summary>
    public IEnumerable<string> InputOptions(double startSeconds)
    {
        yield return "-protocol_whitelist";
        yield return Protocols;
        if (IsNetwork)
        {
            yield return "-rw_timeout";
            yield return NetworkTimeoutMicroseconds;
        }
        if (startSeconds > 0)
        {
            yield return "-ss";
            yield return startSeconds.ToString("0.######", CultureInfo.InvariantCulture);
        }
        yield return "-i";
        yield return Target;
    }
}
