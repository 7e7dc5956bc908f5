using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Relief.Engine.Core;
using S = Relief.Content.ContentSlot;

namespace Relief.Content;

/// <summary>What a content document's reading hands its values to, layout by layout.</summary>
internal interface IContentLayers
{
    /// <summary>A layer failed: the layouts after it are no longer handed over (the text is still checked).</summary>
    bool Failed { get; }

    /// <summary>The layers start again (a later "nb_layouts" or "layouts" replaced the ones handed so far).</summary>
    void BeginLayers(int count);

    /// <summary>Layout <paramref name="index"/>'s slots are filled (all absent for a layout the array lacks).</summary>
    void ReadLayer(ContentDocumentReader values, int index);

    /// <summary>The whole text is valid JSON; the document's own slots are filled.</summary>
    void EndDocument(ContentDocumentReader values);
}

/// <summary>
/// Reads a content document in one forward pass over its UTF-8 text, keeping for each value the parser reads only
/// where it stands (<see cref="JsonToken"/>); a value becomes a string only when asked for. Values read leniently:
/// a missing key, a key under something that is not an object, and anything unreadable are absent; the last of
/// repeated keys wins. Malformed JSON, or a text that is not a JSON object, raises <see cref="JsonReadException"/>
/// before <see cref="IContentLayers.EndDocument"/>, whatever was handed over before it. One reading at a time.
/// </summary>
internal sealed class ContentDocumentReader
{
    private static readonly JsonReaderOptions Options = new() { MaxDepth = 128 };
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly byte[][] InfosKeys = Keys("inclinaison", "elevation", "positionX_percent", "positionY_percent",
        "rotation", "width_percent", "height_percent");
    private static readonly byte[][] FormatKeys = Keys("format");
    private static readonly byte[][] FileKeys = Keys("source", "thumbnail", "low_lod", "thumb", "action", "width", "height");
    private static readonly byte[][] AssetsKeys = Keys("link", "autoplay", "isChromakey", "chroma_color", "chroma_tolerance", "loop");
    private static readonly byte[][] LinkKeys = Keys("link");
    private static readonly byte[][] KalturaKeys = Keys("thumb", "url");
    private static readonly byte[][] GameKeys = Keys("statut", "reglement", "optin", "token", "rejouer", "codeerreur", "erreur", "seuil");
    private static readonly byte[][] WonKeys = Keys("id", "name", "reward_msg", "link_of_reward", "source", "thumb");
    private static readonly byte[][] LostKeys = Keys("tirage", "source", "thumb", "recup_mail_tirage");
    private static readonly byte[][] CollectKeys = Keys("email", "nom", "prenom", "societe", "telephone", "datenaissance");
    private static readonly byte[][] TargetKeys = Keys("target_width", "target_height", "target_url", "target_thumb_url", "target_low_lod_url");

    private readonly JsonToken[] _slots = new JsonToken[(int)S.Count];
    private readonly byte[] _name = new byte[128];
    private byte[] _text = [];
    // The keys of "data_collect" in document order, as they stand in the text.
    private readonly List<JsonToken> _collectKeys = [];
    // Where the text the reader walks starts in the document: not 0 when the layouts are read again by themselves.
    private int _base;
    private JsonToken _layouts;
    private (int Count, int Layouts)? _handed;
    private IContentLayers _layers = null!;

    private static byte[][] Keys(params string[] keys) => keys.Select(Encoding.UTF8.GetBytes).ToArray();

    public void Read(string? text, IContentLayers layers)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new JsonReadException("the document is empty");
        // Room for the longest encoding, so the text is transcoded in one pass and never counted first.
        _text = ArrayPool<byte>.Shared.Rent(StrictUtf8.GetMaxByteCount(text.Length));
        try
        {
            int length;
            try
            {
                length = StrictUtf8.GetBytes(text, _text);
            }
            catch (EncoderFallbackException e)
            {
                throw new JsonReadException("the document holds text that is not valid Unicode: " + e.Message, e);
            }
            _layers = layers;
            Read(_text.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(_text);
            _text = [];
            _layers = null!;
        }
    }

    private void Read(ReadOnlySpan<byte> utf8)
    {
        Array.Clear(_slots);
        _collectKeys.Clear();
        _layouts = default;
        _handed = null;
        _base = 0;
        try
        {
            if (MayHoldEscapedSurrogate(utf8)) EnsureText(utf8);
            var r = new Utf8JsonReader(utf8, isFinalBlock: true, new JsonReaderState(Options));
            r.Read();
            var isObject = r.TokenType == JsonTokenType.StartObject;
            if (isObject) ReadRoot(ref r);
            else r.Skip();
            // Anything after the top value is an error of the reader's own.
            r.Read();
            if (!isObject) throw new JsonReadException("the document is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new JsonReadException("the document is not valid JSON: " + e.Message, e);
        }

        var nb = _slots[(int)S.NbLayouts];
        var final = (nb.Exists ? nb.Start : -1, _layouts.Exists ? _layouts.Start : -1);
        if (_handed != final)
        {
            // The layouts were read before their count was known, or replaced later: read them again by themselves.
            var r = _layouts.Exists
                ? new Utf8JsonReader(utf8.Slice(_layouts.Start, _layouts.Length), isFinalBlock: true, new JsonReaderState(Options))
                : new Utf8JsonReader("[]"u8);
            _base = _layouts.Exists ? _layouts.Start : 0;
            r.Read();
            HandLayouts(ref r, LenientInt(nb));
        }
        _layers.EndDocument(this);
    }

    /// <summary>Whether an escape "\uD800" to "\uDFFF" may stand somewhere in the text (false hits only cost time).</summary>
    private static bool MayHoldEscapedSurrogate(ReadOnlySpan<byte> utf8)
    {
        int at;
        while ((at = utf8.IndexOf("\\u"u8)) >= 0)
        {
            utf8 = utf8[(at + 2)..];
            if (utf8.Length >= 2 && (utf8[0] | 0x20) == 'd' &&
                (utf8[1] | 0x20) is >= '8' and <= '9' or >= 'a' and <= 'f')
                return true;
        }
        return false;
    }

    /// <summary>
    /// Unescapes every key and string once, so that an escaped lone surrogate ("\uD800"), which the reader accepts
    /// but cannot turn into text, fails the document rather than whichever read meets it first.
    /// </summary>
    private static void EnsureText(ReadOnlySpan<byte> utf8)
    {
        var r = new Utf8JsonReader(utf8, isFinalBlock: true, new JsonReaderState(Options));
        try
        {
            while (r.Read())
                if (r.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && r.ValueIsEscaped) r.GetString();
        }
        catch (InvalidOperationException e)
        {
            throw new JsonReadException("the document holds text that is not valid Unicode: " + e.Message, e);
        }
    }

    private void ReadRoot(ref Utf8JsonReader r)
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = Name(ref r);
            if (name.SequenceEqual("data"u8))
            {
                r.Read();
                ReadData(ref r);
                continue;
            }
            var k = Match(name, TargetKeys);
            r.Read();
            if (k >= 0) _slots[(int)S.TargetWidth + k] = Token(ref r);
            else r.Skip();
        }
    }

    private void ReadData(ref Utf8JsonReader r)
    {
        _slots[(int)S.NbLayouts] = default;
        _layouts = default;
        if (!ObjectStart(ref r)) return;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = Name(ref r);
            if (name.SequenceEqual("nb_layouts"u8))
            {
                r.Read();
                _slots[(int)S.NbLayouts] = Token(ref r);
            }
            else if (name.SequenceEqual("layouts"u8))
            {
                r.Read();
                var start = (int)r.TokenStartIndex;
                var nb = _slots[(int)S.NbLayouts];
                if (nb.Exists)
                {
                    // The usual order: the count came first, so the layers are read here, in the same pass.
                    HandLayouts(ref r, LenientInt(nb));
                    _handed = (nb.Start, start);
                }
                else r.Skip();
                _layouts = new JsonToken(JsonTokenKind.Array, start, (int)r.BytesConsumed - start);
            }
            else
            {
                r.Read();
                r.Skip();
            }
        }
    }

    private void HandLayouts(ref Utf8JsonReader r, int count)
    {
        _layers.BeginLayers(count);
        var i = 0;
        if (r.TokenType == JsonTokenType.StartArray)
        {
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                if (i < count && !_layers.Failed)
                {
                    ReadLayout(ref r);
                    _layers.ReadLayer(this, i);
                }
                else r.Skip();
                i++;
            }
        }
        else r.Skip();
        for (; i < count && !_layers.Failed; i++)
        {
            Clear(S.Inclinaison, S.DateNaissance);
            _layers.ReadLayer(this, i);
        }
    }

    private void ReadLayout(ref Utf8JsonReader r)
    {
        Clear(S.Inclinaison, S.DateNaissance);
        if (!ObjectStart(ref r)) return;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = Name(ref r);
            if (name.SequenceEqual("infos"u8)) Group(ref r, InfosKeys, S.Inclinaison, S.HeightPercent);
            else if (name.SequenceEqual("content"u8)) ReadContent(ref r);
            else
            {
                r.Read();
                r.Skip();
            }
        }
    }

    private void ReadContent(ref Utf8JsonReader r)
    {
        r.Read();
        Clear(S.Format, S.DateNaissance);
        if (!ObjectStart(ref r)) return;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = Name(ref r);
            if (name.SequenceEqual("type"u8)) Group(ref r, FormatKeys, S.Format, S.Format);
            else if (name.SequenceEqual("GUID"u8))
            {
                r.Read();
                _slots[(int)S.Guid] = Token(ref r);
            }
            else if (name.SequenceEqual("file"u8)) ReadFile(ref r);
            else if (name.SequenceEqual("game"u8)) ReadGame(ref r);
            else
            {
                r.Read();
                r.Skip();
            }
        }
    }

    private void ReadFile(ref Utf8JsonReader r)
    {
        r.Read();
        Clear(S.Source, S.KalturaUrl);
        if (!ObjectStart(ref r)) return;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = Name(ref r);
            if (name.SequenceEqual("assets"u8))
            {
                ReadAssets(ref r);
                continue;
            }
            var k = Match(name, FileKeys);
            r.Read();
            if (k >= 0) _slots[(int)S.Source + k] = Token(ref r);
            else r.Skip();
        }
    }

    private void ReadAssets(ref Utf8JsonReader r)
    {
        r.Read();
        Clear(S.Assets, S.KalturaUrl);
        _slots[(int)S.Assets] = Presence(ref r);
        if (r.TokenType != JsonTokenType.StartObject) return;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = Name(ref r);
            if (name.SequenceEqual("zip1"u8)) Group(ref r, LinkKeys, S.Zip1Link, S.Zip1Link);
            else if (name.SequenceEqual("zip2"u8))
            {
                r.Read();
                Clear(S.Zip2, S.Zip2Link);
                _slots[(int)S.Zip2] = Presence(ref r);
                if (r.TokenType == JsonTokenType.StartObject) Fields(ref r, LinkKeys, S.Zip2Link);
            }
            else if (name.SequenceEqual("kaltura"u8)) Group(ref r, KalturaKeys, S.KalturaThumb, S.KalturaUrl);
            else
            {
                var k = Match(name, AssetsKeys);
                r.Read();
                if (k >= 0) _slots[(int)S.AssetsLink + k] = Token(ref r);
                else r.Skip();
            }
        }
    }

    private void ReadGame(ref Utf8JsonReader r)
    {
        r.Read();
        Clear(S.Statut, S.DateNaissance);
        if (!ObjectStart(ref r)) return;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = Name(ref r);
            if (name.SequenceEqual("gagne"u8)) Group(ref r, WonKeys, S.WonId, S.WonThumb);
            else if (name.SequenceEqual("perdu"u8)) Group(ref r, LostKeys, S.LostTirage, S.LostRecupMailTirage);
            else if (name.SequenceEqual("data_collect"u8)) ReadDataCollect(ref r);
            else
            {
                var k = Match(name, GameKeys);
                r.Read();
                if (k >= 0) _slots[(int)S.Statut + k] = Token(ref r);
                else r.Skip();
            }
        }
    }

    private void ReadDataCollect(ref Utf8JsonReader r)
    {
        r.Read();
        Clear(S.Email, S.DateNaissance);
        if (!ObjectStart(ref r)) return;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            _collectKeys.Add(new JsonToken(JsonTokenKind.String, _base + (int)r.TokenStartIndex + 1, r.ValueSpan.Length, r.ValueIsEscaped));
            var k = Match(Name(ref r), CollectKeys);
            r.Read();
            if (k >= 0) _slots[(int)S.Email + k] = Token(ref r);
            else r.Skip();
        }
    }

    /// <summary>A section of plain values: clears its slots, then reads those it finds if it is an object.</summary>
    private void Group(ref Utf8JsonReader r, byte[][] keys, S first, S last)
    {
        r.Read();
        Clear(first, last);
        if (ObjectStart(ref r)) Fields(ref r, keys, first);
    }

    private void Fields(ref Utf8JsonReader r, byte[][] keys, S first)
    {
        var next = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            // Documents mostly list their keys in the order they are asked for: try the next one first.
            var name = Name(ref r);
            var k = next < keys.Length && name.SequenceEqual(keys[next]) ? next : Match(name, keys);
            r.Read();
            if (k < 0)
            {
                r.Skip();
                continue;
            }
            _slots[(int)first + k] = Token(ref r);
            next = k + 1;
        }
    }

    private static int Match(ReadOnlySpan<byte> name, byte[][] keys)
    {
        for (var k = 0; k < keys.Length; k++)
            if (name.SequenceEqual(keys[k])) return k;
        return -1;
    }

    /// <summary>
    /// The key the reader is at, unescaped. A key too long to unescape here stays escaped: its backslash then matches no
    /// key the parser reads (they are all far shorter).
    /// </summary>
    private ReadOnlySpan<byte> Name(ref Utf8JsonReader r)
    {
        if (!r.ValueIsEscaped || r.ValueSpan.Length > _name.Length) return r.ValueSpan;
        return _name.AsSpan(0, r.CopyString(_name));
    }

    /// <summary>At a value: true if it opens an object (to be read); anything else is passed over.</summary>
    private static bool ObjectStart(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.StartObject) return true;
        r.Skip();
        return false;
    }

    private void Clear(S first, S last)
    {
        _slots.AsSpan((int)first, last - first + 1).Clear();
        if (first <= S.Email && last >= S.Email) _collectKeys.Clear();
    }

    /// <summary>The value the reader is at, passed over.</summary>
    private JsonToken Token(ref Utf8JsonReader r)
    {
        var start = _base + (int)r.TokenStartIndex;
        switch (r.TokenType)
        {
            case JsonTokenType.String:
                return new JsonToken(JsonTokenKind.String, start + 1, r.ValueSpan.Length, r.ValueIsEscaped);
            case JsonTokenType.Number:
                return new JsonToken(JsonTokenKind.Number, start, r.ValueSpan.Length);
            case JsonTokenType.True:
                return new JsonToken(JsonTokenKind.True, start, 4);
            case JsonTokenType.False:
                return new JsonToken(JsonTokenKind.False, start, 5);
            case JsonTokenType.Null:
                return new JsonToken(JsonTokenKind.Null, start, 4);
            default:
                var kind = r.TokenType == JsonTokenType.StartObject ? JsonTokenKind.Object : JsonTokenKind.Array;
                r.Skip();
                return new JsonToken(kind, start, _base + (int)r.BytesConsumed - start);
        }
    }

    /// <summary>The value the reader is at, for whether it is there and null; an object stays open to be read.</summary>
    private JsonToken Presence(ref Utf8JsonReader r) =>
        r.TokenType == JsonTokenType.StartObject ? new JsonToken(JsonTokenKind.Object, _base + (int)r.TokenStartIndex, 0) : Token(ref r);

    public JsonToken this[S slot] => _slots[(int)slot];

    /// <summary>The number of keys of "data_collect" (0 when it is not an object).</summary>
    public int DataCollectCount => _collectKeys.Count;

    /// <summary>
    /// Adds a line of <paramref name="prefix"/> followed by each key of "data_collect", in document order, to
    /// <paramref name="lines"/>, and gives the seventh key (none when there are fewer).
    /// </summary>
    public string? DataCollectKeys(LogBatch lines, string prefix)
    {
        string? seventh = null;
        for (var i = 0; i < _collectKeys.Count; i++)
        {
            var key = _collectKeys[i];
            lines.Append(prefix);
            if (key.Escaped)
            {
                var text = Unescaped(key);
                lines.Append(text);
                if (i == 6) seventh = text;
            }
            else
            {
                var utf8 = _text.AsSpan(key.Start, key.Length);
                lines.AppendUtf8(utf8);
                if (i == 6) seventh = Encoding.UTF8.GetString(utf8);
            }
            lines.EndLine();
        }
        return seventh;
    }

    /// <summary>The text of a string, the decimal text of a number, "true"/"false"; none for the rest.</summary>
    public string? Text(S slot) => Text(this[slot]);

    public string? Text(JsonToken t) => t.Kind switch
    {
        JsonTokenKind.String when t.Escaped => Unescaped(t),
        JsonTokenKind.String or JsonTokenKind.Number => Encoding.UTF8.GetString(_text, t.Start, t.Length),
        JsonTokenKind.True => "true",
        JsonTokenKind.False => "false",
        _ => null,
    };

    /// <summary><see cref="Text(S)"/>, given as <paramref name="known"/>'s own string when it is one of them.</summary>
    public string? Text(S slot, string[] known)
    {
        var t = this[slot];
        if (t is { Kind: JsonTokenKind.String, Escaped: false })
        {
            var bytes = _text.AsSpan(t.Start, t.Length);
            foreach (var k in known)
                if (k.Length == bytes.Length && Ascii.Equals(bytes, k)) return k;
        }
        return Text(t);
    }

    private string Unescaped(JsonToken t)
    {
        var r = new Utf8JsonReader(_text.AsSpan(t.Start - 1, t.Length + 2));
        r.Read();
        return r.GetString()!;
    }

    /// <summary>The bytes of <see cref="Text(S)"/> when no unescaping is needed to tell them.</summary>
    private bool Plain(JsonToken t, out ReadOnlySpan<byte> utf8)
    {
        switch (t.Kind)
        {
            case JsonTokenKind.String when !t.Escaped:
            case JsonTokenKind.Number:
            case JsonTokenKind.True:
            case JsonTokenKind.False:
                utf8 = _text.AsSpan(t.Start, t.Length);
                return true;
            default:
                utf8 = default;
                return false;
        }
    }

    /// <summary>Whether <see cref="Text(S)"/> is <paramref name="utf8"/>, told without making a string of it.</summary>
    public bool TextIs(S slot, ReadOnlySpan<byte> utf8)
    {
        var t = this[slot];
        if (Plain(t, out var bytes)) return bytes.SequenceEqual(utf8);
        return t.Kind == JsonTokenKind.String && Text(t) == Encoding.UTF8.GetString(utf8);
    }

    /// <summary>Reads <see cref="Text(S)"/> as <c>float.TryParse</c> reads that text; false when there is none.</summary>
    public bool TryDecimal(S slot, NumberStyles styles, IFormatProvider provider, out float value)
    {
        var t = this[slot];
        if (Plain(t, out var bytes))
            return PointDecimals(styles, provider) && TryPlainDecimal(bytes, out value) || float.TryParse(bytes, styles, provider, out value);
        value = 0;
        return t.Kind == JsonTokenKind.String && float.TryParse(Text(t), styles, provider, out value);
    }

    /// <summary>Reads <see cref="Text(S)"/> as a decimal integer (digits with an optional sign); false when there is none.</summary>
    public bool TryInteger(S slot, out int value)
    {
        var t = this[slot];
        if (Plain(t, out var bytes)) return int.TryParse(bytes, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
        value = 0;
        return t.Kind == JsonTokenKind.String && int.TryParse(Text(t), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The reader's integer conversion: an integer, a number's whole part, or 0 for anything unreadable.</summary>
    public int LenientInt(S slot) => LenientInt(this[slot]);

    private int LenientInt(JsonToken t)
    {
        var text = Plain(t, out var bytes) ? bytes : t.Kind == JsonTokenKind.String ? Encoding.UTF8.GetBytes(Text(t)!) : default;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i
            : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) &&
              d is >= int.MinValue and <= int.MaxValue ? (int)d
            : 0;
    }

    /// <summary>The reader's number conversion: a finite number, or 0 for anything unreadable.</summary>
    public float LenientFloat(S slot)
    {
        var t = this[slot];
        var text = Plain(t, out var bytes) ? bytes : t.Kind == JsonTokenKind.String ? Encoding.UTF8.GetBytes(Text(t)!) : default;
        return (TryPlainDecimal(text, out var f) || float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out f)) &&
               float.IsFinite(f) ? f : 0f;
    }

    private static readonly double[] PowersOfTen = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8];

    /// <summary>Whether <paramref name="provider"/> and <paramref name="styles"/> read "-" signs and "." points.</summary>
    private static bool PointDecimals(NumberStyles styles, IFormatProvider provider)
    {
        const NumberStyles signAndPoint = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
        return (styles & signAndPoint) == signAndPoint &&
               NumberFormatInfo.GetInstance(provider) is { NumberDecimalSeparator: ".", NegativeSign: "-" } nfi &&
               nfi.NumberGroupSeparator != ".";
    }

    /// <summary>
    /// The common case of <c>float.TryParse</c> where "." is the decimal point, without its general machinery: an
    /// optional "-", digits, and optionally "." and digits, 15 digits at most and 8 after the point (anything else
    /// is false, for the general parse). The result is the same: the digits and the power of ten are exact doubles,
    /// so their quotient is correctly rounded, and a quotient with so few decimals never lies near enough to a
    /// halfway point between floats for rounding it again to a float to go the other way.
    /// </summary>
    private static bool TryPlainDecimal(ReadOnlySpan<byte> utf8, out float value)
    {
        value = 0;
        var negative = utf8.Length > 0 && utf8[0] == '-';
        if (negative) utf8 = utf8[1..];
        var point = utf8.IndexOf((byte)'.');
        var whole = point < 0 ? utf8 : utf8[..point];
        var fraction = point < 0 ? default : utf8[(point + 1)..];
        if (whole.IsEmpty || point >= 0 && fraction.IsEmpty || fraction.Length >= PowersOfTen.Length ||
            whole.Length + fraction.Length > 15)
            return false;
        long digits = 0;
        foreach (var b in whole)
        {
            if ((uint)(b - '0') > 9) return false;
            digits = digits * 10 + (b - '0');
        }
        foreach (var b in fraction)
        {
            if ((uint)(b - '0') > 9) return false;
            digits = digits * 10 + (b - '0');
        }
        var f = (float)(digits / PowersOfTen[fraction.Length]);
        value = negative ? -f : f;
        return true;
    }
}
