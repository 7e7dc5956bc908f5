using Relief.Engine.Core;
using Relief.Engine.Media;
using Relief.Engine.Rendering;

namespace Relief.Engine.Net;

/// <summary>
/// One HTTP request. <see cref="SendWebRequest"/> sends it on a worker; the body, and the picture or sound
/// decoded from it, are read off the main thread, and the request becomes done on the main thread, in the
/// frame's task phase. Failures of any kind end in <see cref="result"/> and <see cref="error"/>; no exception
/// reaches the caller. <see cref="Dispose"/> aborts a request in flight and drops its body.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly WebForm? _form;
    private readonly CancellationTokenSource _cancel = new();
    private WebRequestAsyncOperation? _operation;
    private long _received;
    private long _expected = -1;
    private bool _disposed;

    private WebRequest(string url, HttpMethod method, DownloadKind kind, AudioType audioType, WebForm? form)
    {
        this.url = url ?? "";
        this.method = method.Method;
        _method = method;
        _form = form;
        downloadHandler = new DownloadHandler(kind, audioType);
        var service = WebRequestService.Current;
        maxResponseBytes = service.maxResponseBytes;
        maxPixels = service.maxPixels;
        maxAudioSamples = service.maxAudioSamples;
    }

    private readonly HttpMethod _method;

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, DownloadKind.Buffer, AudioType.UNKNOWN, null);

    /// <summary>A GET whose body is decoded as a picture (PNG, JPEG, BMP, GIF, TGA).</summary>
    public static WebRequest GetTexture(string url) =>
        new(url, HttpMethod.Get, DownloadKind.Texture, AudioType.UNKNOWN, null);

    /// <summary>A GET whose body is decoded whole as a sound clip.</summary>
    public static WebRequest GetAudioClip(string url, AudioType audioType) =>
        new(url, HttpMethod.Get, DownloadKind.AudioClip, audioType, null);

    /// <summary>A multipart form POST.</summary>
    public static WebRequest Post(string url, WebForm form) =>
        new(url, HttpMethod.Post, DownloadKind.Buffer, AudioType.UNKNOWN, form ?? throw new ArgumentNullException(nameof(form)));

    public string url { get; }
    public string method { get; }
    public DownloadHandler downloadHandler { get; }

    public long maxResponseBytes { get; set; }
    public long maxPixels { get; set; }
    public long maxAudioSamples { get; set; }

    /// <summary>
    /// A picture wider or higher than this is not decoded: its download stops as soon as its header shows the size,
    /// and <see cref="DownloadHandler.pictureTooLarge"/> says so. 0 leaves only the texture limits.
    /// </summary>
    public int maxPictureSide { get; set; }

    /// <summary>
    /// Whether this GET goes through the world's offline cache, when it has one. Off for answers that must come
    /// from the server each time, such as a game's play.
    /// </summary>
    public bool useCache { get; set; } = true;

    /// <summary>The body came from the offline cache (the server confirmed it unchanged, or could not be asked).</summary>
    public bool fromCache { get; private set; }

    /// <summary>The body came from the offline cache without the server confirming it: offline or unreachable.</summary>
    public bool servedOffline { get; private set; }

    /// <summary>Seconds before the request gives up; 0 waits as long as it takes.</summary>
    public int timeout { get; set; }

    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    public string? error { get; private set; }
    public long responseCode { get; private set; }
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _received);

    /// <summary>0..1 as the body arrives (0 while its length is unknown); 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            var expected = Interlocked.Read(ref _expected);
            return expected <= 0 ? 0f : Math.Clamp((float)((double)Interlocked.Read(ref _received) / expected), 0f, 1f);
        }
    }

    public WebRequestAsyncOperation SendWebRequest()
    {
        if (_operation is not null) return _operation;
        var service = WebRequestService.Current;
        var ctx = service.Context;
        _operation = new WebRequestAsyncOperation(this, ctx);
        if (_disposed)
            Complete(new Outcome { Result = WebRequestResult.ConnectionError, Error = "Request aborted" });
        else if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            Complete(new Outcome { Result = WebRequestResult.ConnectionError, Error = "Malformed URL" });
        else
        {
            var client = service.Client;
            var cache = useCache && _method == HttpMethod.Get ? service.cache : null;
            var offline = service.offline;
            _ = Task.Run(async () =>
            {
                var outcome = await RunAsync(client, uri, cache, offline).ConfigureAwait(false);
                ctx.MainThread.Post(static s => ((Action)s!)(), (Action)(() => Complete(outcome)));
            });
        }
        return _operation;
    }

    public void Abort()
    {
        if (!isDone) _cancel.Cancel();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        downloadHandler.Release();
    }

    private sealed class Outcome
    {
        public WebRequestResult Result = WebRequestResult.Success;
        public string? Error;
        public long Code;
        public byte[]? Body;
        public DecodedPicture? Picture;
        public MediaDecoders.Pcm? Sound;
        public string? DecodeError;
        public bool PictureTooLarge;
        public bool FromCache;
        public bool Offline;
    }

    /// <summary>What decoding the body gave; applied to the outcome only if it ends before the time limit.</summary>
    private readonly record struct Decoded(DecodedPicture? Picture, MediaDecoders.Pcm? Sound, string? Failure, bool TooLarge);

    // A header that is not within the first megabyte is looked for again in the whole body.
    private const int HeaderProbeBytes = 1 << 20;

    // What a picture's body starts in while its header is looked for.
    private const int HeaderProbeChunk = 128 * 1024;

    private async Task<Outcome> RunAsync(HttpClient client, Uri uri, ResponseCache? cache, bool offline)
    {
        var o = new Outcome();
        using var timer = timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeout)) : null;
        using var linked = timer is null
            ? CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token)
            : CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, timer.Token);
        ResponseCache.Entry? cached = null;
        try
        {
            cached = cache?.Find(url);
            if (offline)
            {
                if (!ServeCached(o, cache, cached, stale: true))
                {
                    o.Result = WebRequestResult.ConnectionError;
                    o.Error = "Offline: the answer is not in the cache";
                }
            }
            else
                await ReceiveAsync(client, uri, o, cache, cached, linked.Token).ConfigureAwait(false);
            if (o.Body is null || downloadHandler.kind == DownloadKind.Buffer) return o;
            // The time limit covers decoding: a decode still running when it passes is cancelled and dropped.
            var token = linked.Token;
            var body = o.Body;
            Apply(o, await Task.Run(() => Decode(body, token), token).WaitAsync(token).ConfigureAwait(false));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(o, e);
            // A server that cannot be reached leaves the cached answer, when there is one, as the best there is.
            if (o.Result == WebRequestResult.ConnectionError && !_cancel.IsCancellationRequested && o.Body is null &&
                ServeCached(o, cache, cached, stale: true) && downloadHandler.kind != DownloadKind.Buffer)
                Apply(o, Decode(o.Body!, CancellationToken.None));
        }
        return o;
    }

    /// <summary>Asks the server, conditionally when a cached answer exists, and keeps a new answer in the cache.</summary>
    private async Task ReceiveAsync(HttpClient client, Uri uri, Outcome o, ResponseCache? cache, ResponseCache.Entry? cached,
        CancellationToken token)
    {
        using var message = new HttpRequestMessage(_method, uri);
        if (_form is not null) message.Content = _form.Build();
        if (cached?.ETag is { } etag) message.Headers.TryAddWithoutValidation("If-None-Match", etag);
        if (cached?.LastModified is { } modified) message.Headers.TryAddWithoutValidation("If-Modified-Since", modified);
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
            .ConfigureAwait(false);
        o.Code = (int)response.StatusCode;
        if (response.StatusCode == System.Net.HttpStatusCode.NotModified && cached is not null)
        {
            if (ServeCached(o, cache, cached, stale: false)) return;
            // The kept copy vanished under us: ask again for the whole answer.
            using var again = new HttpRequestMessage(_method, uri);
            using var whole = await client.SendAsync(again, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            await TakeAnswerAsync(whole, o, cache, token).ConfigureAwait(false);
            return;
        }
        await TakeAnswerAsync(response, o, cache, token).ConfigureAwait(false);
    }

    private async Task TakeAnswerAsync(HttpResponseMessage response, Outcome o, ResponseCache? cache, CancellationToken token)
    {
        o.Code = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            o.Result = WebRequestResult.ProtocolError;
            o.Error = $"HTTP/{response.Version} {o.Code} {response.ReasonPhrase}".TrimEnd();
        }
        await ReadBodyAsync(response.Content, o, token).ConfigureAwait(false);
        if (cache is null || o.Body is null || response.StatusCode != System.Net.HttpStatusCode.OK) return;
        var etag = response.Headers.ETag?.ToString();
        var modified = response.Content.Headers.LastModified?.ToString("R");
        cache.Store(url, o.Body, etag, modified);
    }

    private bool ServeCached(Outcome o, ResponseCache? cache, ResponseCache.Entry? cached, bool stale)
    {
        if (cache is null || cached is null || cache.Read(cached) is not { } body) return false;
        o.Result = WebRequestResult.Success;
        o.Error = null;
        o.Code = 200;
        o.Body = body;
        o.FromCache = true;
        o.Offline = stale;
        Interlocked.Exchange(ref _received, body.LongLength);
        return true;
    }

    private void Fail(Outcome o, Exception e)
    {
        o.Result = WebRequestResult.ConnectionError;
        o.Error = e switch
        {
            OperationCanceledException when _cancel.IsCancellationRequested => "Request aborted",
            OperationCanceledException => "Request timeout",
            HttpRequestException h => h.HttpRequestError switch
            {
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                _ => h.Message,
            },
            _ => e.Message,
        };
    }

    /// <summary>
    /// Reads the whole body into <see cref="Outcome.Body"/>. Leaves it null with a data-processing error when it
    /// would pass the byte budget, or when a picture's header shows a picture that will not be decoded.
    /// </summary>
    private async Task ReadBodyAsync(HttpContent content, Outcome o, CancellationToken token)
    {
        var length = content.Headers.ContentLength;
        if (length > maxResponseBytes)
        {
            OverBudget(o);
            return;
        }
        Interlocked.Exchange(ref _expected, length ?? -1);
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var probing = downloadHandler.kind == DownloadKind.Texture && o.Result == WebRequestResult.Success;
        var whole = length is > 0 and < int.MaxValue ? (int)length : 0;
        // A picture's room is taken only once its header has shown that it will be used.
        using var body = new MemoryStream(probing ? Math.Min(whole, HeaderProbeChunk) : whole);
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + n > maxResponseBytes)
            {
                OverBudget(o);
                return;
            }
            body.Write(chunk, 0, n);
            Interlocked.Add(ref _received, n);
            if (!probing) continue;
            if (PictureDecoder.TryReadSize(body.GetBuffer(), (int)body.Length, out var w, out var h))
            {
                probing = false;
                if (MediaDecoders.PictureRefusal(w, h, maxPixels, maxPictureSide) is not { } refusal)
                {
                    if (body.Capacity < whole) body.Capacity = whole;
                    continue;
                }
                o.PictureTooLarge = true;
                o.Result = WebRequestResult.DataProcessingError;
                o.Error = o.DecodeError = refusal;
                return;
            }
            probing = body.Length < HeaderProbeBytes;
        }
        o.Body = body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
    }

    private void OverBudget(Outcome o)
    {
        o.Result = WebRequestResult.DataProcessingError;
        o.Error = $"the answer is larger than the budget of {maxResponseBytes} bytes";
    }

    private Decoded Decode(byte[] body, CancellationToken token)
    {
        string? failure = null;
        switch (downloadHandler.kind)
        {
            case DownloadKind.Texture:
                var picture = MediaDecoders.Picture(body, maxPixels, maxPictureSide, token, out failure, out var tooLarge);
                return new Decoded(picture, null, failure, tooLarge);
            case DownloadKind.AudioClip:
                var sound = MediaDecoders.Sound(body, downloadHandler.audioType, maxAudioSamples, out failure);
                return new Decoded(null, sound, failure, false);
            default:
                return default;
        }
    }

    private static void Apply(Outcome o, Decoded d)
    {
        o.Picture = d.Picture;
        o.Sound = d.Sound;
        o.PictureTooLarge = d.TooLarge;
        if (d.Failure is null) return;
        o.DecodeError = d.Failure;
        if (o.Result != WebRequestResult.Success) return;
        o.Result = WebRequestResult.DataProcessingError;
        o.Error = d.Failure;
    }

    private void Complete(Outcome o)
    {
        if (isDone) return;
        if (_disposed && o.Result != WebRequestResult.ConnectionError)
        {
            o = new Outcome { Result = WebRequestResult.ConnectionError, Error = "Request aborted", Code = o.Code };
        }
        AudioClip? clip = null;
        if (o.Sound is { } pcm)
            clip = AudioClip.FromPcm(ClipName(), pcm.Samples, pcm.Channels, pcm.Frequency);
        downloadHandler.Finish(_disposed ? null : o.Body, o.Picture, clip,
            o.DecodeError ?? (o.Result == WebRequestResult.Success ? null : o.Error), o.PictureTooLarge);
        responseCode = o.Code;
        fromCache = o.FromCache;
        servedOffline = o.Offline;
        result = o.Result;
        error = o.Error;
        isDone = true;
        try
        {
            _operation!.OnDone();
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"web request {url}");
        }
    }

    private string ClipName()
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsolutePath : url;
        return Path.GetFileNameWithoutExtension(path);
    }

    public override string ToString() => $"{method} {url}";
}
