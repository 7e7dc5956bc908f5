/*
 * Turns a content document into a MarkerData by letting a ContentDocumentReader walk the text and
 * call back through IContentLayers. BeginLayers has to come first, since it makes the array that
 * ReadLayer fills one index at a time; EndDocument then copies the picture's values and the layers
 * into the model. A bad number met on the way is held in a field, and parse throws it after the
 * read. The reader, the log batch and the fields of the current parse are shared by all these
 * steps, so two parses on one manager must not overlap.
 */
using System.Globalization;
using System.Runtime.ExceptionServices;
using Relief.Engine.Core;
using S = Relief.Content.ContentSlot;

namespace Relief.Content;

/// <summary>
/// Parses marker content documents and keeps the last one. A document whose required numbers cannot be read
/// raises a <see cref="FormatException"/> (malformed JSON: <see cref="JsonReadException"/>, a kind of it); the
/// caller abandons the document. One manager per running engine.
/// </summary>
public sealed class MarkerManager : IContentLayers
{
    /// <summary>Beyond this a layer count is refused before anything is allocated for it.</summary>
    public const int MaxLayers = 10_000;

    /// <summary>
    /// These texts match the case labels in ReadSection one for one, so a new format needs an entry
    /// here and a case there. Statuses pairs with the switch in ReadGame in the same way.
    /// </summary>
    private static readonly string[] Types = ["Image", "3D Object", "Action", "SlideShow", "Audio", "VideoMp4", "Video Kaltura", "Jeu"];
    private static readonly string[] Statuses = ["gagne", "perdu", "erreur"];

    public int layerCount;
    public MarkerData marker = new();

    /// <summary>Placement numbers: "." is the decimal point and "," a digit-group separator ("12,5" reads 125).</summary>
    public readonly NumberFormatInfo nfiConverter = new() { NumberDecimalSeparator = ".", NumberGroupSeparator = "," };

    private readonly ContentDocumentReader _reader = new();

    // One parse's layers, failure and log lines: they reach the model and the log only once the whole text has read
    // as JSON, so that a document broken after its layers leaves the model empty and logs nothing.
    private MarkerLayer?[]? _layers;
    /// <summary>
    /// The count as announced, even when it is out of range; it reaches the model only if an array
    /// was made for it.
    /// </summary>
    private int _count;
    /// <summary>
    /// Set by a refused count or an unreadable layer, and null while the parse is going well.
    /// </summary>
    private FormatException? _failure;
    private readonly LogBatch _log = new();
    private MarkerData _parsing = new();

    public static MarkerManager GetInstance() => EngineContext.Current.Service(_ => new MarkerManager());

    /// <summary>
    /// Returns 0 whenever it returns at all; failures come out as exceptions. Malformed JSON raised
    /// by the reader leaves through the finally block at once, so the held log lines are dropped
    /// with it.
    /// </summary>
    public int parse(string str)
    {
        var m = new MarkerData();
        // Replaced before the read starts, so after a failed parse the marker is this new object
        // and not the previous document's.
        marker = m;
        _parsing = m;
        try
        {
            _reader.Read(str, this);
            // Written before the held failure is thrown, so the lines gathered up to a bad layer
            // still reach the log.
            Debug.LogLines(_log);
            // Throwing through ExceptionDispatchInfo keeps the stack trace of the place in the
            // layer code where the number was refused; a plain throw would start it again here.
            if (_failure is { } failure) ExceptionDispatchInfo.Throw(failure);
            return 0;
        }
        finally
        {
            (_layers, _failure) = (null, null);
            // The batch lives as long as the manager, so lines left in it would otherwise stay
            // behind after a read that failed.
            _log.Clear();
        }
    }

    bool IContentLayers.Failed => _failure is not null;

    /// <summary>
    /// Starts from nothing on each call: a second call within one document discards the layers, the
    /// failure and the log lines of the first.
    /// </summary>
    void IContentLayers.BeginLayers(int count)
    {
        (_layers, _count, _failure) = (null, count, null);
        _log.Clear();
        // Both ends are allowed: 0 gives an empty array and 10,000 passes, while 10,001 is
        // refused. After a refusal _layers stays null, so ReadLayer must not be called.
        if (count < 0 || count > MaxLayers) _failure = new FormatException($"nb_layouts {count} is out of range");
        else _layers = new MarkerLayer?[count];
    }

    /// <summary>
    /// Needs an accepted BeginLayers and an index below its count. The reader's slots must hold
    /// this layer's values during the call, as everything below reads from them.
    /// </summary>
    void IContentLayers.ReadLayer(ContentDocumentReader values, int index)
    {
        var layer = new MarkerLayer();
        // Stored before it is filled, so a layer that fails stays in the array with the fields
        // read up to that point.
        _layers![index] = layer;
        layer.enable = true;
        try
        {
            ReadPlacement(layer, values, index);
            layer.type = values.Text(S.Format, Types);
            layer.GUID = values.Text(S.Guid);
            // Must follow the assignment of layer.type, which it switches on.
            ReadSection(layer, values, index);
        }
        catch (FormatException e)
        {
            // Held and not thrown, so that the reader can carry on through the text; if that turns
            // out to be malformed JSON, the reader's exception is the one the caller sees.
            _failure = e;
        }
    }

    void IContentLayers.EndDocument(ContentDocumentReader values)
    {
        var m = _parsing;
        m.width = values.LenientFloat(S.TargetWidth);
        m.height = values.LenientFloat(S.TargetHeight);
        m.target_url = values.Text(S.TargetUrl);
        m.target_thumb_url = values.Text(S.TargetThumbUrl);
        m.target_low_lod_url = values.Text(S.TargetLowLodUrl);
        // Null when no layers were begun or their count was refused. The model then keeps its size
        // and addresses, with a layerCount of 0 and an empty array.
        if (_layers is null) return;
        m.layerCount = _count;
        // The array itself is handed over. Clearing _layers in parse only drops the manager's
        // reference, and the next document gets an array of its own.
        m.layers = _layers;
    }

    private void ReadPlacement(MarkerLayer layer, ContentDocumentReader values, int index)
    {
        layer.inclinaison = Placement(values, S.Inclinaison, "inclinaison", index);
        layer.elevation = Placement(values, S.Elevation, "elevation", index);
        layer.posX = Placement(values, S.PositionX, "positionX_percent", index) / 100f;
        layer.posY = Placement(values, S.PositionY, "positionY_percent", index) / 100f;
        // "undefined" is accepted for the rotation alone and leaves it at 0; any other text has to
        // read as a number, and its sign is turned.
        if (!values.TextIs(S.Rotation, "undefined"u8)) layer.rotation = -Placement(values, S.Rotation, "rotation", index);
        layer.width = Placement(values, S.WidthPercent, "width_percent", index) / 100f;
        layer.height = Placement(values, S.HeightPercent, "height_percent", index) / 100f;
    }

    private float Placement(ContentDocumentReader values, S slot, string key, int index)
    {
        // The finite test keeps NaN and infinity out of the placement. Negative numbers and
        // percentages above 100 are accepted as they are.
        if (!values.TryDecimal(slot, NumberStyles.Float | NumberStyles.AllowThousands, nfiConverter, out var f) || !float.IsFinite(f))
            throw new FormatException($"layer {index}: \"{key}\" is not a decimal number ({values.Text(slot) ?? "missing"})");
        return f;
    }

    /// <summary>
    /// Strict reading for numbers a layer cannot do without: the exception names the layer and key,
    /// and ReadLayer catches it. Flags are read through it too, with any number but 0 meaning true.
    /// </summary>
    private static int Integer(ContentDocumentReader values, S slot, string what, int index)
    {
        if (!values.TryInteger(slot, out var n))
            throw new FormatException($"layer {index}: \"{what}\" is not an integer ({values.Text(slot) ?? "missing"})");
        return n;
    }

    /// <summary>A decimal in the device's regional format; a "." decimal point is read too, whatever the region.</summary>
    private static float RegionalDecimal(ContentDocumentReader values, S slot, string what, int index)
    {
        // Where the region groups digits with "." (de-DE), "0.5" must still read 0.5, not 5.
        var regional = CultureInfo.CurrentCulture;
        var styles = regional.NumberFormat.NumberGroupSeparator == "." ? NumberStyles.Float : NumberStyles.Float | NumberStyles.AllowThousands;
        // The region goes first, so "0,5" reads 0.5 under fr-FR. "0.5" fails there and is picked
        // up by the invariant try below.
        if (values.TryDecimal(slot, styles, regional, out var f) && float.IsFinite(f)) return f;
        if (values.TryDecimal(slot, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f)) return f;
        throw new FormatException($"layer {index}: \"{what}\" is not a decimal number ({values.Text(slot) ?? "missing"})");
    }

    /// <summary>
    /// Fills the fields that belong to the layer's type. A type without a case raises nothing and
    /// leaves the layer with its placement, type and GUID.
    /// </summary>
    private void ReadSection(MarkerLayer layer, ContentDocumentReader values, int index)
    {
        switch (layer.type)
        {
            case "Image":
                // The layer counts as empty only when all three addresses are missing or null;
                // with one of them present, all three are copied.
                if (values[S.Source].IsNull && values[S.Thumbnail].IsNull && values[S.LowLod].IsNull)
                {
                    _log.Add("CONTENT VIDE");
                    return;
                }
                layer.image_lod0 = values.Text(S.LowLod);
                layer.image_lod1 = values.Text(S.Thumbnail);
                layer.image = values.Text(S.Source);
                return;
            case "3D Object":
                layer.image = values.Text(S.Thumb);
                // The thumb is taken before this test, so a layer without assets still has an
                // image to show.
                if (Empty(values)) return;
                layer.zip1 = values.Text(S.Zip1Link);
                layer.zip2 = "";
                layer.autoplay = Integer(values, S.Autoplay, "autoplay", index) != 0;
                // Exists is also true for a JSON null, so the key's presence is enough for the
                // link to be read.
                if (values[S.Zip2].Exists) layer.zip2 = values.Text(S.Zip2Link);
                return;
            case "Action":
                layer.image = values.Text(S.Thumb);
                if (values.TextIs(S.Action, ""u8))
                {
                    _log.Add("CONTENT VIDE");
                    return;
                }
                layer.action = values.Text(S.Action);
                return;
            case "SlideShow":
                layer.image = values.Text(S.Thumb);
                if (Empty(values)) return;
                layer.zip1 = values.Text(S.Zip1Link);
                return;
            case "Audio":
                layer.image = values.Text(S.Thumb);
                if (Empty(values)) return;
                layer.son_source = values.Text(S.AssetsLink);
                layer.autoplay = Integer(values, S.Autoplay, "autoplay", index) != 0;
                return;
            case "VideoMp4":
                layer.image = values.Text(S.Thumb);
                if (Empty(values)) return;
                layer.url = values.Text(S.AssetsLink);
                layer.videoWidth = Integer(values, S.Width, "width", index);
                layer.videoHeight = Integer(values, S.Height, "height", index);
                layer.isChromakey = Integer(values, S.IsChromakey, "isChromakey", index) != 0;
                layer.chromaKeyColor = values.Text(S.ChromaColor);
                // Unlike the placement numbers, this one follows the device's region: "1,5" is 1.5
                // under fr-FR but 15 under en-US.
                layer.chromaKeyTolerance = RegionalDecimal(values, S.ChromaTolerance, "chroma_tolerance", index);
                layer.autoplay = Integer(values, S.Autoplay, "autoplay", index) != 0;
                layer.loop = Integer(values, S.Loop, "loop", index) != 0;
                return;
            case "Video Kaltura":
                // Tested before the image here, because this type's thumb is itself one of the
                // assets.
                if (Empty(values)) return;
                layer.image = values.Text(S.KalturaThumb);
                layer.url = values.Text(S.KalturaUrl);
                layer.videoWidth = Integer(values, S.Width, "width", index);
                layer.videoHeight = Integer(values, S.Height, "height", index);
                return;
            case "Jeu":
                ReadGame(layer, values);
                return;
        }
    }

    /// <summary>
    /// Logs as well as answers, so call it once per layer. Missing or null assets count as empty;
    /// an empty object does not.
    /// </summary>
    private bool Empty(ContentDocumentReader values)
    {
        if (!values[S.Assets].IsNull) return false;
        _log.Add("CONTENT VIDE");
        return true;
    }

    private void ReadGame(MarkerLayer layer, ContentDocumentReader values)
    {
        layer.jeu_status = values.Text(S.Statut, Statuses);
        layer.jeu_reglement = values.Text(S.Reglement);
        layer.jeu_optin = values.Text(S.Optin);
        // Beyond the other keys, and read leniently: a document without it (or with nonsense) keeps the card's own.
        layer.jeu_seuil = values.TryInteger(S.Seuil, out var seuil) ? seuil : 0;
        // The status decides which keys are read. With any other status the layer keeps just the
        // status, rules, opt-in and threshold read above.
        switch (layer.jeu_status)
        {
            case "gagne":
                layer.jeu_token = values.Text(S.Token);
                layer.jeu_imageAGratter = values.Text(S.Source);
                layer.jeu_id = values.Text(S.WonId);
                layer.jeu_name = values.Text(S.WonName);
                layer.jeu_reward_msg = values.Text(S.WonRewardMsg);
                layer.jeu_link_of_reward = NormaliseLink(values.Text(S.WonLinkOfReward));
                layer.jeu_source_gagne = values.Text(S.WonSource);
                layer.jeu_thumb = values.Text(S.WonThumb);
                ReadDataCollect(layer, values);
                return;
            case "perdu":
                layer.jeu_token = values.Text(S.Token);
                layer.jeu_imageAGratter = values.Text(S.Source);
                // Only "oui" turns this on, as with jeu_rejouer below.
                layer.jeu_tirage = values.TextIs(S.LostTirage, "oui"u8);
                layer.jeu_source_perdu = values.Text(S.LostSource);
                layer.jeu_thumb_perdu = values.Text(S.LostThumb);
                layer.jeu_recupMailTirage = values.Text(S.LostRecupMailTirage);
                layer.jeu_rejouer = values.TextIs(S.Rejouer, "oui"u8);
                ReadDataCollect(layer, values);
                return;
            case "erreur":
                // Read leniently, unlike the integers of the other types, and no data-collect
                // flags are read for this status, so they stay false.
                layer.jeu_CodeErreur = values.LenientInt(S.CodeErreur);
                layer.jeu_strErreur = values.Text(S.Erreur);
                layer.jeu_imageAGratter = values.Text(S.Source);
                return;
        }
    }

    private string? NormaliseLink(string? link)
    {
        _log.Append("lor = ").Append(link).EndLine();
        if (string.IsNullOrEmpty(link) || link.Contains("https://") || link.Contains("http://")) return link;
        return "https://" + link;
    }

    private void ReadDataCollect(MarkerLayer layer, ContentDocumentReader values)
    {
        (layer.jeu_data_email, layer.jeu_data_email_oblig) = Collected(values, S.Email);
        (layer.jeu_data_nom, layer.jeu_data_nom_oblig) = Collected(values, S.Nom);
        (layer.jeu_data_prenom, layer.jeu_data_prenom_oblig) = Collected(values, S.Prenom);
        (layer.jeu_data_societe, layer.jeu_data_societe_oblig) = Collected(values, S.Societe);
        (layer.jeu_data_telephone, layer.jeu_data_telephone_oblig) = Collected(values, S.Telephone);
        (layer.jeu_data_datenaissance, layer.jeu_data_datenaissance_oblig) = Collected(values, S.DateNaissance);

        // Six entries are read by name above, so a count of seven or more is taken to mean an
        // extra field. Adding a named entry means raising this number too.
        if (values.DataCollectCount < 7) return;
        layer.jeu_data_str_extrafield = values.DataCollectKeys(_log, "value keys data collect=");
        // The extra field's own value is not looked at: once there is one, it is both shown and
        // mandatory.
        layer.jeu_data_extrafield = true;
        layer.jeu_data_extrafield_oblig = true;
    }

    /// <summary>An entry is shown unless it says "non", and mandatory when it says "obligatoire".</summary>
    private static (bool Shown, bool Mandatory) Collected(ContentDocumentReader values, S slot) =>
        (!values.TextIs(slot, "non"u8), values.TextIs(slot, "obligatoire"u8));
}
