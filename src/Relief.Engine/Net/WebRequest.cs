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
            _ = Task.Run(async () =>
            {
                var outcome = await RunAsync(client, uri).ConfigureAwait(false);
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
    }

    /// <summary>What decoding the body gave; applied to the outcome only if it ends before the time limit.</summary>
    private readonly record struct Decoded(DecodedPicture? Picture, MediaDecoders.Pcm? Sound, string? Failure, bool TooLarge);

    // A header that is not within the first megabyte is looked for again in the whole body.
    private const int HeaderProbeBytes = 1 << 20;

    // What a picture's body starts in while its header is looked for.
    private const int HeaderProbeChunk = 128 * 1024;

    private async Task<Outcome> RunAsync(HttpClient client, Uri uri)
    {
        var o = new Outcome();
        using var timer = timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeout)) : null;
        using var linked = timer is null
            ? CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token)
            : CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, timer.Token);
        try
        {
            using var message = new HttpRequestMessage(_method, uri);
            if (_form is not null) message.Content = _form.Build();
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token)
                .ConfigureAwait(false);
            o.Code = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                o.Result = WebRequestResult.ProtocolError;
                o.Error = $"HTTP/{response.Version} {o.Code} {response.ReasonPhrase}".TrimEnd();
            }
            await ReadBodyAsync(response.Content, o, linked.Token).ConfigureAwait(false);
            if (o.Body is null || downloadHandler.kind == DownloadKind.Buffer) return o;
            // The time limit covers decoding: a decode still running when it passes is cancelled and dropped.
            var token = linked.Token;
            var body = o.Body;
            Apply(o, await Task.Run(() => Decode(body, token), token).WaitAsync(token).ConfigureAwait(false));
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            o.Result = WebRequestResult.ConnectionError;
            o.Error = "Request aborted";
        }
        catch (OperationCanceledException)
        {
            o.Result = WebRequestResult.ConnectionError;
            o.Error = "Request timeout";
        }
        catch (HttpRequestException e)
        {
            o.Result = WebRequestResult.ConnectionError;
            o.Error = e.HttpRequestError switch
            {
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                _ => e.Message,
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            o.Result = WebRequestResult.ConnectionError;
            o.Error = e.Message;
        }
        return o;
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
