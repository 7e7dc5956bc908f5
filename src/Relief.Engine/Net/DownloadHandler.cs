using System.Text;
using Relief.Engine.Media;
using Relief.Engine.Rendering;

namespace Relief.Engine.Net;

public enum DownloadKind
{
    Buffer,
    Texture,
    AudioClip,
}

/// <summary>What a request received: the raw body, and the picture or sound decoded from it when asked for.</summary>
public sealed class DownloadHandler
{
    private byte[]? _data;
    private string? _text;
    private DecodedPicture? _picture;
    private Texture2D? _texture;

    internal DownloadHandler(DownloadKind kind, AudioType audioType = AudioType.UNKNOWN)
    {
        this.kind = kind;
        this.audioType = audioType;
    }

    public DownloadKind kind { get; }
    public AudioType audioType { get; }
    public bool isDone { get; private set; }

    /// <summary>Why the picture or sound could not be taken, when it could not.</summary>
    public string? error { get; private set; }

    public byte[]? data => _data;

    /// <summary>The body as UTF-8 text (empty when there is none).</summary>
    public string text => _text ??= _data is null ? "" : DecodeText(_data);

    /// <summary>The decoded picture (one texture per request, made on first access); null when it failed.</summary>
    public Texture2D? texture
    {
        get
        {
            if (_texture is null && _picture is { } p)
            {
                _texture = Texture2D.FromDecoded(p.Width, p.Height, p.Pixels);
                _picture = null;
            }
            return _texture;
        }
    }

    public AudioClip? audioClip { get; private set; }

    /// <summary>The picture's header showed it over the request's limits, so it was not decoded (nor read to its end).</summary>
    public bool pictureTooLarge { get; private set; }

    internal void Finish(byte[]? body, DecodedPicture? picture, AudioClip? clip, string? failure, bool tooLarge)
    {
        pictureTooLarge = tooLarge;
        _data = body;
        _picture = picture;
        audioClip = clip;
        error = failure;
        isDone = true;
    }

    internal void Release()
    {
        _data = null;
        _text = null;
        _picture = null;
    }

    private static string DecodeText(byte[] body)
    {
        var span = body.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}

internal sealed record DecodedPicture(int Width, int Height, byte[] Pixels);

/// <summary>Taking a request's picture the strict way: an error when there is none.</summary>
public static class DownloadHandlerTexture
{
    public static Texture2D GetContent(WebRequest request) =>
        request.downloadHandler.texture ?? throw new InvalidOperationException(
            $"no picture from {request.url}: {request.downloadHandler.error ?? request.error ?? "nothing was received"}");
}

/// <summary>Taking a request's sound the strict way: an error when there is none.</summary>
public static class DownloadHandlerAudioClip
{
    public static AudioClip GetContent(WebRequest request) =>
        request.downloadHandler.audioClip ?? throw new InvalidOperationException(
            $"no sound from {request.url}: {request.downloadHandler.error ?? request.error ?? "nothing was received"}");
}
