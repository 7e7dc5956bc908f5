/*
 * Turns a marker's JSON text into a MarkerData with one MarkerLayer per declared layout. parse
 * reads the target fields, then for each layer calls ReadPlacement for the geometry and
 * ReadSection for the fields of its content type, which hands a game on to ReadGame and
 * ReadDataCollect. Placement, Integer and RegionalDecimal read numbers in different formats but
 * fail alike, with a FormatException naming the layer and key, and one such failure ends the whole
 * parse. The result is handed over through the marker field, which already holds the new object
 * while the parse is running.
 */
using System.Globalization;
using Relief.Engine.Core;

namespace Relief.Content;

/// <summary>
/// Parses marker content documents and keeps the last one. A document whose required numbers cannot be read
/// raises a <see cref="FormatException"/> (malformed JSON: <see cref="JsonReadException"/>, a kind of it); the
/// caller abandons the document. One manager per running engine.
/// </summary>
public sealed class MarkerManager
{
    /// <summary>Beyond this a layer count is refused before anything is allocated for it.</summary>
    public const int MaxLayers = 10_000;

    /// <summary>
    /// ReadPlacement takes the values back by position, 0 for inclinaison up to 6 for
    /// height_percent, so a key added or moved here needs its index changed there.
    /// </summary>
    private static readonly byte[][] PlacementKeys =
    [
        "inclinaison"u8.ToArray(), "elevation"u8.ToArray(), "positionX_percent"u8.ToArray(), "positionY_percent"u8.ToArray(),
        "rotation"u8.ToArray(), "width_percent"u8.ToArray(), "height_percent"u8.ToArray(),
    ];

    /// <summary>
    /// ReadDataCollect matches these names exactly and assigns its flags by index, 0 for email up
    /// to 5 for datenaissance, so this order must stay in step with its assignments.
    /// </summary>
    private static readonly string[] DataCollectKeys = ["email", "nom", "prenom", "societe", "telephone", "datenaissance"];

    public int layerCount;

    // Scratch for one layer's placement values (parsing runs on the main thread only).
    private readonly JsonItem[] _placement = new JsonItem[PlacementKeys.Length];
    /// <summary>
    /// Replaced at the start of each parse, so a reference taken earlier keeps pointing to the
    /// older data.
    /// </summary>
    public MarkerData marker = new();

    /// <summary>Placement numbers: "." is the decimal point and "," a digit-group separator ("12,5" reads 125).</summary>
    public readonly NumberFormatInfo nfiConverter = new() { NumberDecimalSeparator = ".", NumberGroupSeparator = "," };

    public static MarkerManager GetInstance() => EngineContext.Current.Service(_ => new MarkerManager());

    public int parse(string str)
    {
        var m = new MarkerData();
        // Published before the text is opened: after an exception, marker holds this new object,
        // filled only up to the point of failure, and no longer the previous document's data.
        marker = m;
        using var document = JsonItem.Open(str);
        var root = document.Root;
        if (!root.IsObject) throw new JsonReadException("the document is not a JSON object");

        m.width = root["target_width"].AsFloat;
        m.height = root["target_height"].AsFloat;
        m.target_url = root["target_url"].Value;
        m.target_thumb_url = root["target_thumb_url"].Value;
        m.target_low_lod_url = root["target_low_lod_url"].Value;

        var data = root["data"];
        var count = data["nb_layouts"].AsInt;
        // The count comes from the document and sizes the array below, so both ends are checked:
        // 10000 passes, 10001 and -1 are refused. A negative size would otherwise raise an
        // OverflowException, not the FormatException that callers are told to expect.
        if (count < 0 || count > MaxLayers) throw new FormatException($"nb_layouts {count} is out of range");
        m.layerCount = count;
        m.layers = new MarkerLayer?[count];
        var layouts = data["layouts"].Take(count);
        for (var i = 0; i < count; i++)
        {
            // nb_layouts decides how many layers there are, not the length of layouts. With
            // nb_layouts 3 and two entries, index 2 gets the absent item and goes through the same
            // reading steps.
            var layout = i < layouts.Length ? layouts[i] : JsonItem.Absent;
            var infos = layout["infos"];
            var layer = new MarkerLayer();
            m.layers[i] = layer;
            layer.enable = true;
            // Placement is read before the type is known, so even a layer of an unknown type must
            // carry valid numbers.
            ReadPlacement(layer, infos, i);
            var content = layout["content"];
            layer.type = content["type"]["format"].Value;
            layer.GUID = content["GUID"].Value;
            ReadSection(layer, content, i);
        }
        // Success is the only value returned; failures leave as exceptions.
        return 0;
    }

    private void ReadPlacement(MarkerLayer layer, JsonItem infos, int index)
    {
        var values = _placement;
        infos.Read(PlacementKeys, values);
        layer.inclinaison = Placement(values[0], "inclinaison", index);
        layer.elevation = Placement(values[1], "elevation", index);
        // Percentages are stored as fractions: "12.5" becomes 0.125. The two angles above are kept
        // as read.
        layer.posX = Placement(values[2], "positionX_percent", index) / 100f;
        layer.posY = Placement(values[3], "positionY_percent", index) / 100f;
        // The sign is flipped, so "90" is stored as -90. The literal text "undefined" is let
        // through and leaves the rotation at its initial value.
        if (!values[4].ValueIs("undefined")) layer.rotation = -Placement(values[4], "rotation", index);
        layer.width = Placement(values[5], "width_percent", index) / 100f;
        layer.height = Placement(values[6], "height_percent", index) / 100f;
        // The scratch array outlives this call, so it is emptied to avoid holding on to items of a
        // document that parse disposes when it ends.
        Array.Clear(values);
    }

    private float Placement(JsonItem item, string key, int index)
    {
        // The finite check is separate because float parsing can succeed on "NaN", or on "1e40",
        // which overflows to infinity; neither may reach the layer's geometry.
        if (!item.TryParseValue(NumberStyles.Float | NumberStyles.AllowThousands, nfiConverter, out var f) || !float.IsFinite(f))
            throw new FormatException($"layer {index}: \"{key}\" is not a decimal number ({item.Value ?? "missing"})");
        return f;
    }

    /// <summary>
    /// Region-independent whole number: surrounding spaces and a leading sign are read, while
    /// "1.0", "true" and values beyond 32 bits raise the exception. Callers also use it for flags
    /// by comparing with 0, so "0" is off and "1" or "-1" is on.
    /// </summary>
    private static int Integer(JsonItem item, string what, int index)
    {
        var text = item.Value;
        if (text is null || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            throw new FormatException($"layer {index}: \"{what}\" is not an integer ({text ?? "missing"})");
        return n;
    }

    /// <summary>A decimal in the device's regional format; a "." decimal point is read too, whatever the region.</summary>
    private static float RegionalDecimal(JsonItem item, string what, int index)
    {
        var text = item.Value;
        if (text is not null)
        {
            // Where the region groups digits with "." (de-DE), "0.5" must still read 0.5, not 5.
            var regional = CultureInfo.CurrentCulture;
            var styles = regional.NumberFormat.NumberGroupSeparator == "." ? NumberStyles.Float : NumberStyles.Float | NumberStyles.AllowThousands;
            // The region's own format gets the first try. On a fr-FR device "0,4" succeeds here,
            // while "0.4" fails and is read by the invariant attempt below.
            if (float.TryParse(text, styles, regional, out var f) && float.IsFinite(f)) return f;
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f)) return f;
        }
        throw new FormatException($"layer {index}: \"{what}\" is not a decimal number ({text ?? "missing"})");
    }

    /// <summary>
    /// Fills the fields that belong to the layer's type, compared exactly, case included. An
    /// unknown or null type matches no case and raises nothing: the layer then keeps just its
    /// placement, type and GUID.
    /// </summary>
    private void ReadSection(MarkerLayer layer, JsonItem content, int index)
    {
        var file = content["file"];
        var assets = file["assets"];
        switch (layer.type)
        {
            case "Image":
            {
                var (source, thumbnail, lowLod) = (file["source"], file["thumbnail"], file["low_lod"]);
                // Only a layer lacking all three pictures counts as empty; one with just a
                // thumbnail is still filled.
                if (source.IsNull && thumbnail.IsNull && lowLod.IsNull)
                {
                    Debug.Log("CONTENT VIDE");
                    return;
                }
                layer.image_lod0 = lowLod.Value;
                layer.image_lod1 = thumbnail.Value;
                layer.image = source.Value;
                return;
            }
            case "3D Object":
                layer.image = file["thumb"].Value;
                // The thumbnail is stored before this check, so a layer with null assets still has
                // its picture. The check must precede the strict reads below: a missing autoplay
                // would otherwise abort the whole document instead of leaving one layer
                // incomplete.
                if (Empty(assets)) return;
                layer.zip1 = assets["zip1"]["link"].Value;
                layer.zip2 = "";
                layer.autoplay = Integer(assets["autoplay"], "autoplay", index) != 0;
                // Unlike autoplay, zip2 is optional: without the key, the empty text set above
                // remains.
                if (assets["zip2"].Exists) layer.zip2 = assets["zip2"]["link"].Value;
                return;
            case "Action":
                layer.image = file["thumb"].Value;
                if (file["action"].Value == "")
                {
                    Debug.Log("CONTENT VIDE");
                    return;
                }
                layer.action = file["action"].Value;
                return;
            case "SlideShow":
                layer.image = file["thumb"].Value;
                if (Empty(assets)) return;
                layer.zip1 = assets["zip1"]["link"].Value;
                return;
            case "Audio":
                layer.image = file["thumb"].Value;
                if (Empty(assets)) return;
                layer.son_source = assets["link"].Value;
                layer.autoplay = Integer(assets["autoplay"], "autoplay", index) != 0;
                return;
            case "VideoMp4":
                layer.image = file["thumb"].Value;
                if (Empty(assets)) return;
                layer.url = assets["link"].Value;
                layer.videoWidth = Integer(file["width"], "width", index);
                layer.videoHeight = Integer(file["height"], "height", index);
                layer.isChromakey = Integer(assets["isChromakey"], "isChromakey", index) != 0;
                layer.chromaKeyColor = assets["chroma_color"].Value;
                // Of the numbers in this section, this one alone may carry a fraction, hence the
                // regional reader instead of Integer.
                layer.chromaKeyTolerance = RegionalDecimal(assets["chroma_tolerance"], "chroma_tolerance", index);
                layer.autoplay = Integer(assets["autoplay"], "autoplay", index) != 0;
                layer.loop = Integer(assets["loop"], "loop", index) != 0;
                return;
            case "Video Kaltura":
                // Checked first here, because this type takes its picture from assets too and not
                // from file["thumb"].
                if (Empty(assets)) return;
                layer.image = assets["kaltura"]["thumb"].Value;
                layer.url = assets["kaltura"]["url"].Value;
                layer.videoWidth = Integer(file["width"], "width", index);
                layer.videoHeight = Integer(file["height"], "height", index);
                return;
            case "Jeu":
                // The game's data lies beside file, not within it; file is passed along for the
                // picture to scratch.
                ReadGame(layer, file, content["game"]);
                return;
        }
    }

    private static bool Empty(JsonItem assets)
    {
        if (!assets.IsNull) return false;
        Debug.Log("CONTENT VIDE");
        return true;
    }

    /// <summary>
    /// Sets three fields whatever the status, then lets statut pick the branch for the rest. A
    /// status without a branch leaves the remaining game fields at their initial values, without an
    /// error.
    /// </summary>
    private static void ReadGame(MarkerLayer layer, JsonItem file, JsonItem game)
    {
        layer.jeu_status = game["statut"].Value;
        layer.jeu_reglement = game["reglement"].Value;
        layer.jeu_optin = game["optin"].Value;
        switch (layer.jeu_status)
        {
            case "gagne":
            {
                var won = game["gagne"];
                layer.jeu_token = game["token"].Value;
                layer.jeu_imageAGratter = file["source"].Value;
                layer.jeu_id = won["id"].Value;
                layer.jeu_name = won["name"].Value;
                layer.jeu_reward_msg = won["reward_msg"].Value;
                layer.jeu_link_of_reward = NormaliseLink(won["link_of_reward"].Value);
                layer.jeu_source_gagne = won["source"].Value;
                layer.jeu_thumb = won["thumb"].Value;
                ReadDataCollect(layer, game["data_collect"]);
                return;
            }
            case "perdu":
            {
                var lost = game["perdu"];
                layer.jeu_token = game["token"].Value;
                layer.jeu_imageAGratter = file["source"].Value;
                // Only the exact text "oui" gives true; a missing value or other text gives false.
                layer.jeu_tirage = lost["tirage"].Value == "oui";
                layer.jeu_source_perdu = lost["source"].Value;
                layer.jeu_thumb_perdu = lost["thumb"].Value;
                layer.jeu_recupMailTirage = lost["recup_mail_tirage"].Value;
                layer.jeu_rejouer = game["rejouer"].Value == "oui";
                ReadDataCollect(layer, game["data_collect"]);
                return;
            }
            case "erreur":
                layer.jeu_CodeErreur = game["codeerreur"].AsInt;
                layer.jeu_strErreur = game["erreur"].Value;
                layer.jeu_imageAGratter = file["source"].Value;
                return;
        }
    }

    private static string? NormaliseLink(string? link)
    {
        Debug.Log("lor = " + link);
        // Null and empty come back unchanged, so that a reward without a link does not turn into a
        // bare scheme. A link that already contains a scheme is not given a second one.
        if (string.IsNullOrEmpty(link) || link.Contains("https://") || link.Contains("http://")) return link;
        return "https://" + link;
    }

    private static void ReadDataCollect(MarkerLayer layer, JsonItem collect)
    {
        // One walk over the keys: the last of repeated keys wins, as when each is looked up.
        var properties = collect.Properties;
        var values = new string?[DataCollectKeys.Length];
        foreach (var (key, value) in properties)
        {
            var k = Array.IndexOf(DataCollectKeys, key);
            if (k >= 0) values[k] = value.Value;
        }
        var shown = new bool[DataCollectKeys.Length];
        var mandatory = new bool[DataCollectKeys.Length];
        for (var k = 0; k < DataCollectKeys.Length; k++)
        {
            // A missing key leaves null, which differs from "non", so its field is shown but not
            // mandatory. "obligatoire" gives shown and mandatory, "non" gives neither, and other
            // text gives shown only.
            shown[k] = values[k] != "non";
            mandatory[k] = values[k] == "obligatoire";
        }
        (layer.jeu_data_email, layer.jeu_data_email_oblig) = (shown[0], mandatory[0]);
        (layer.jeu_data_nom, layer.jeu_data_nom_oblig) = (shown[1], mandatory[1]);
        (layer.jeu_data_prenom, layer.jeu_data_prenom_oblig) = (shown[2], mandatory[2]);
        (layer.jeu_data_societe, layer.jeu_data_societe_oblig) = (shown[3], mandatory[3]);
        (layer.jeu_data_telephone, layer.jeu_data_telephone_oblig) = (shown[4], mandatory[4]);
        (layer.jeu_data_datenaissance, layer.jeu_data_datenaissance_oblig) = (shown[5], mandatory[5]);

        if (properties.Length < 7) return;
        for (var position = 0; position < properties.Length; position++)
        {
            var key = properties[position].Key;
            Debug.Log("value keys data collect=" + key);
            // The extra field is recognised by position alone, and its value is not consulted.
            // With the six known keys first and then "ville", position 6 makes "ville" the name of
            // a mandatory field; a property inserted earlier would shift another key into that
            // place. The loop runs on so that the remaining keys are logged too.
            if (position != 6) continue;
            layer.jeu_data_str_extrafield = key;
            layer.jeu_data_extrafield = true;
            layer.jeu_data_extrafield_oblig = true;
        }
    }
}
