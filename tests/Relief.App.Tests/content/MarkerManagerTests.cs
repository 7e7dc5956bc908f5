/*
 * Feeds JSON documents to MarkerManager.parse and checks the marker model it fills, the exceptions
 * it throws and the lines it logs. Doc and Content build a document from the outside in, Game and
 * Video specialise them, and a test varies one fragment by argument or by replacing text in Infos.
 * ParseOne parses and hands back the first layer. The manager behind GetInstance is shared, so a
 * test reads the marker after its own parse and the next parse changes what is found there. Log
 * counts cover every parse made in the same test.
 */
using System.Globalization;
using Relief.Content;

namespace Relief.App.Tests.Content;

public sealed class MarkerManagerTests : IDisposable
{
    /// <summary>
    /// Tests replace exact pieces of this text. If a key, a value or the spacing changes here,
    /// their Replace finds nothing and the document stays valid, so keep both sides in step.
    /// </summary>
    private const string Infos =
        """{"inclinaison":"10","elevation":"0.2","positionX_percent":"25","positionY_percent":"50","rotation":"30","width_percent":"40","height_percent":"20"}""";

    /// <summary>
    /// xUnit builds the class anew for each test case, so each case creates its own host and reads
    /// that host's log.
    /// </summary>
    private readonly EngineHost _host = EngineHost.CreateHeadless(640, 480);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With three dollar signs only {{{...}}} is a hole, and the JSON braces stand as written. The
    /// array holds one layout whatever nb says, which lets a test announce 0, 3 or -1 layers
    /// against a single one.
    /// </summary>
    private static string Doc(string content, string infos = Infos, int nb = 1) =>
        $$$"""{"target_width":1000,"target_height":"500","target_url":"u","target_thumb_url":"t","data":{"nb_layouts":{{{nb}}},"layouts":[{"id":7,"infos":{{{infos}}},"content":{{{content}}}}]}}""";

    /// <summary>
    /// The file text goes in raw and must be JSON itself. The extra text follows it directly, so it
    /// has to bring its own leading comma, as Game does.
    /// </summary>
    private static string Content(string type, string file, string extra = "") =>
        $$"""{"type":{"format":"{{type}}"},"GUID":"g-1","file":{{file}}{{extra}}}""";

    /// <summary>
    /// Only for documents that must succeed and have a layer: a failed parse throws before the
    /// assertion, and with no layer the index would be out of range.
    /// </summary>
    private MarkerLayer ParseOne(string doc)
    {
        Assert.Equal(0, MarkerManager.GetInstance().parse(doc));
        return MarkerManager.GetInstance().marker.layers[0]!;
    }

    /// <summary>
    /// Compares whole lines, so "lor = " counts only a line with nothing after the equals sign.
    /// </summary>
    private int Count(string line) => _host.Log.Lines.Count(l => l == line);

    [Fact]
    public void The_target_keys_and_placement_are_read_with_their_conversions()
    {
        var layer = ParseOne(Doc(Content("Other", "{}")));
        var m = MarkerManager.GetInstance().marker;
        // The width is a JSON number and the height a text, and both are read. The document has no
        // low-resolution address, so that field is null, while the image a layer did not read is
        // an empty string.
        Assert.Equal((1000f, 500f, "u", "t", (string?)null), (m.width, m.height, m.target_url, m.target_thumb_url, m.target_low_lod_url));
        Assert.Equal(1, m.layerCount);
        Assert.True(layer.enable);
        // Percents are divided by 100, so 25 gives 0.25; inclinaison and elevation are kept as
        // written; rotation changes sign.
        Assert.Equal((10f, 0.2f, 0.25f, 0.5f, -30f, 0.4f, 0.2f),
            (layer.inclinaison, layer.elevation, layer.posX, layer.posY, layer.rotation, layer.width, layer.height));
        Assert.Equal(("Other", "g-1", ""), (layer.type, layer.GUID, layer.image));
    }

    /// <summary>
    /// The comma is dropped before the division by 100: "12,5" is 125 and gives 1.25, "1,250" is
    /// 1250 and gives 12.5. With a point, 12.5 gives 0.125. The escaped case spells 12.5 too, so
    /// escapes are undone before the number is read.
    /// </summary>
    [Theory]
    [InlineData("\"12.5\"", 0.125f)]
    [InlineData("\"12,5\"", 1.25f)]
    [InlineData("12.5", 0.125f)]
    [InlineData("\"-3\"", -0.03f)]
    [InlineData("\"\\u0031\\u0032.5\"", 0.125f)]
    [InlineData("\"1,250\"", 12.5f)]
    public void Placement_numbers_use_a_point_for_decimals_and_a_comma_for_digit_groups(string value, float expected)
    {
        var layer = ParseOne(Doc(Content("Other", "{}"), Infos.Replace("\"positionX_percent\":\"25\"", $"\"positionX_percent\":{value}")));
        Assert.Equal(expected, layer.posX, 5);
    }

    [Fact]
    public void Placement_numbers_read_to_the_very_float_of_the_general_parse()
    {
        // Digits near a float's rounding boundaries, the most digits and decimals read the short way, and past them.
        string[] chosen = ["0", "-0", "0.1", "16777217", "16777219", "0.30000001", "3.4028235", "1.00000005", "0.00000001",
            "123456789012345", "1234567890123456", "0.123456789", "007.50", "99999999.99999999"];
        // The fixed seed repeats the same sequence, so a failing number can be found again.
        var random = new Random(34);
        // ToArray runs the lazy query once. Enumerated a second time, it would draw other numbers
        // than those written into the document.
        var values = chosen.Concat(Enumerable.Range(0, 5000).Select(_ =>
        {
            // A quarter of the numbers are negative. They have one to nine whole digits, leading
            // zeros included, and up to ten decimals; with none, the point is left out as well.
            var sign = random.Next(4) == 0 ? "-" : "";
            var whole = string.Concat(Enumerable.Range(0, random.Next(1, 10)).Select(_ => (char)('0' + random.Next(10))));
            var decimals = random.Next(11);
            return decimals == 0 ? sign + whole
                : $"{sign}{whole}.{string.Concat(Enumerable.Range(0, decimals).Select(_ => (char)('0' + random.Next(10))))}";
        })).ToArray();
        // Each number becomes the inclinaison of its own layout, because that field is neither
        // divided nor negated and so shows the float exactly as read. An empty content does not
        // fail the parse.
        var layouts = string.Join(",", values.Select(v =>
            $$$"""{"infos":{{{Infos.Replace("\"inclinaison\":\"10\"", $"\"inclinaison\":\"{v}\"")}}},"content":{}}"""));
        // The last number also serves as target_width, so one of the marker's own numbers is
        // compared as well.
        var doc = $$$"""{"target_width":"{{{values[^1]}}}","data":{"nb_layouts":{{{values.Length}}},"layouts":[{{{layouts}}}]}}""";

        Assert.Equal(0, MarkerManager.GetInstance().parse(doc));
        var marker = MarkerManager.GetInstance().marker;
        var nfi = MarkerManager.GetInstance().nfiConverter;
        for (var i = 0; i < values.Length; i++)
        {
            // The reference is the framework's parse with the manager's own number format, which
            // fixes what the point and the comma mean.
            var expected = float.Parse(values[i], NumberStyles.Float | NumberStyles.AllowThousands, nfi);
            // The bits are compared because == takes 0 and -0 as equal, and "-0" is among the
            // chosen values.
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(marker.layers[i]!.inclinaison),
                $"{values[i]}: {marker.layers[i]!.inclinaison:R}, not {expected:R}");
        }
        Assert.Equal(float.Parse(values[^1], CultureInfo.InvariantCulture), marker.width);
    }

    /// <summary>
    /// The word undefined is accepted for the rotation. Elsewhere a text that is no number fails
    /// the parse, as the next test shows for the elevation.
    /// </summary>
    [Theory]
    [InlineData("\"undefined\"", 0f)]
    [InlineData("\"30\"", -30f)]
    [InlineData("30", -30f)]
    public void Rotation_is_negated_and_undefined_leaves_it_at_zero(string value, float expected)
    {
        var layer = ParseOne(Doc(Content("Other", "{}"), Infos.Replace("\"rotation\":\"30\"", $"\"rotation\":{value}")));
        Assert.Equal(expected, layer.rotation);
    }

    /// <summary>
    /// Each pair is a replacement made in Infos: the first removes the elevation, the others put a
    /// word, null, a boolean, an object or an array in its place. NaN is refused although
    /// float.Parse can read it, so no such value reaches a layer's placement.
    /// </summary>
    [Theory]
    [InlineData("\"elevation\":\"0.2\",", "")]
    [InlineData("\"elevation\":\"0.2\"", "\"elevation\":\"haut\"")]
    [InlineData("\"elevation\":\"0.2\"", "\"elevation\":null")]
    [InlineData("\"elevation\":\"0.2\"", "\"elevation\":true")]
    [InlineData("\"elevation\":\"0.2\"", "\"elevation\":\"NaN\"")]
    [InlineData("\"elevation\":\"0.2\"", "\"elevation\":{\"v\":\"0.2\"}")]
    [InlineData("\"elevation\":\"0.2\"", "\"elevation\":[\"0.2\"]")]
    [InlineData("\"elevation\":\"0.2\"", "\"elevation\":\"\\u0068aut\"")]
    public void A_missing_or_malformed_placement_number_fails_the_parse(string from, string to)
    {
        var doc = Doc(Content("Other", "{}"), Infos.Replace(from, to));
        Assert.Throws<FormatException>(() => MarkerManager.GetInstance().parse(doc));
        // The partly filled model stays: the layer exists with the numbers read before the bad one.
        Assert.True(MarkerManager.GetInstance().marker.layers[0] is { enable: true, inclinaison: 10f });
    }

    /// <summary>
    /// The columns are the file section, the expected source, thumbnail and low_lod, then the
    /// number of log lines. With a source, a missing resolution is null; without one, nothing is
    /// read and all three stay empty strings.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, int> Images => new()
    {
        { """{"source":"s"}""", "s", null, null, 0 },
        { """{"source":"s","thumbnail":"t","low_lod":"l"}""", "s", "t", "l", 0 },
        { """{"thumbnail":null}""", "", "", "", 1 },
        { "{}", "", "", "", 1 },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Image_layers_read_three_resolutions_or_log_empty_content(string file, string? image, string? lod1, string? lod0, int vide)
    {
        var layer = ParseOne(Doc(Content("Image", file)));
        Assert.Equal((image, lod1, lod0), (layer.image, layer.image_lod1, layer.image_lod0));
        Assert.Equal(vide, Count("CONTENT VIDE"));
    }

    [Fact]
    public void Each_media_type_reads_its_own_keys()
    {
        // The second archive is optional and stays an empty string when absent. The flag is read
        // from the text "1" as well as from the number 0.
        var obj = ParseOne(Doc(Content("3D Object", """{"thumb":"th","assets":{"zip1":{"link":"z1"},"autoplay":"1"}}""")));
        Assert.Equal(("th", "z1", "", true), (obj.image, obj.zip1, obj.zip2, obj.autoplay));
        obj = ParseOne(Doc(Content("3D Object", """{"thumb":"th","assets":{"zip1":{"link":"z1"},"zip2":{"link":"z2"},"autoplay":0}}""")));
        Assert.Equal(("z2", false), (obj.zip2, obj.autoplay));

        var action = ParseOne(Doc(Content("Action", """{"thumb":"th","action":"https://x"}""")));
        Assert.Equal(("th", "https://x"), (action.image, action.action));

        var slides = ParseOne(Doc(Content("SlideShow", """{"thumb":"th","assets":{"zip1":{"link":"s1"}}}""")));
        Assert.Equal("s1", slides.zip1);

        var audio = ParseOne(Doc(Content("Audio", """{"thumb":"th","assets":{"link":"a.mp3","autoplay":"1"}}""")));
        Assert.Equal(("a.mp3", true), (audio.son_source, audio.autoplay));

        // The size stands directly under file, the link and the flags under assets. Numbers are
        // read whether quoted or not, as width and height show.
        var video = ParseOne(Doc(Content("VideoMp4",
            """{"thumb":"th","width":"1280","height":720,"assets":{"link":"v.mp4","isChromakey":"1","chroma_color":"#00FF00","chroma_tolerance":"0.25","autoplay":"1","loop":"0"}}""")));
        Assert.Equal(("v.mp4", 1280, 720, true, "#00FF00", 0.25f, true, false),
            (video.url, video.videoWidth, video.videoHeight, video.isChromakey, video.chromaKeyColor, video.chromaKeyTolerance,
                video.autoplay, video.loop));

        // Here the thumbnail and the address lie one level deeper, under assets.kaltura, so the
        // image comes from there and not from file.
        var kaltura = ParseOne(Doc(Content("Video Kaltura", """{"width":"640","height":"360","assets":{"kaltura":{"thumb":"kt","url":"ku"}}}""")));
        Assert.Equal(("kt", "ku", 640, 360), (kaltura.image, kaltura.url, kaltura.videoWidth, kaltura.videoHeight));
        Assert.Equal(0, Count("CONTENT VIDE"));
    }

    /// <summary>
    /// Each document lacks what its type needs: the assets are absent or null, or the action is
    /// empty. This is no failure, since ParseOne still sees 0 returned: the layer stays with its
    /// placement and thumbnail, and its media fields keep their defaults.
    /// </summary>
    [Theory]
    [InlineData("3D Object", """{"thumb":"th"}""")]
    [InlineData("3D Object", """{"thumb":"th","assets":null}""")]
    [InlineData("Action", """{"thumb":"th","action":""}""")]
    [InlineData("SlideShow", """{"thumb":"th"}""")]
    [InlineData("Audio", """{"thumb":"th"}""")]
    [InlineData("VideoMp4", """{"thumb":"th"}""")]
    public void A_failed_check_logs_empty_content_and_keeps_the_common_fields_and_thumbnail(string type, string file)
    {
        var layer = ParseOne(Doc(Content(type, file)));
        Assert.Equal(1, Count("CONTENT VIDE"));
        Assert.Equal((type, "g-1", "th", 0.25f), (layer.type, layer.GUID, layer.image, layer.posX));
        Assert.Equal(("", "", false), (layer.zip1, layer.url, layer.autoplay));
    }

    /// <summary>
    /// In order: autoplay is a JSON true, autoplay is missing, isChromakey is 0.5. The link is
    /// given each time, so the reading gets past the check that would only log and reaches the
    /// flags.
    /// </summary>
    [Theory]
    [InlineData("""{"link":"v","width":"1","height":"1","isChromakey":"0","chroma_tolerance":"1","autoplay":true,"loop":"0"}""")]
    [InlineData("""{"link":"v","width":"1","height":"1","isChromakey":"0","chroma_tolerance":"1","loop":"0"}""")]
    [InlineData("""{"link":"v","width":"1","height":"1","isChromakey":"0.5","chroma_tolerance":"1","autoplay":"1","loop":"0"}""")]
    public void An_integer_written_otherwise_fails_the_parse(string assets)
    {
        var doc = Doc(Content("VideoMp4", $$"""{"width":"1","height":"1","assets":{{assets}}}"""));
        Assert.Throws<FormatException>(() => MarkerManager.GetInstance().parse(doc));
    }

    /// <summary>Sets the thread's regional format for one test and puts the previous one back.</summary>
    private sealed class Region : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the format in force
        /// before the change. Set later, it would save the test's own region and leave it on the
        /// thread.
        /// </summary>
        private readonly CultureInfo _saved = CultureInfo.CurrentCulture;

        public Region(string name) => CultureInfo.CurrentCulture = new CultureInfo(name);

        public void Dispose() => CultureInfo.CurrentCulture = _saved;
    }

    /// <summary>
    /// The tolerance goes in between quotes, since 0,3 would not be valid JSON as a bare number.
    /// </summary>
    private static string Video(string tolerance) => Doc(Content("VideoMp4",
        $$$"""{"width":"1280","height":720,"assets":{"link":"v","isChromakey":"1","chroma_tolerance":"{{{tolerance}}}","autoplay":"0","loop":"0"}}"""));

    /// <summary>
    /// French and German write decimals with a comma, so "0,3" is 0.3 there. In German the point
    /// groups digits: by that rule alone "1.5" would read as 15, but 1.5 is expected.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", "0,3", 0.3f)]
    [InlineData("fr-FR", "0.3", 0.3f)]
    [InlineData("de-DE", "0,3", 0.3f)]
    [InlineData("de-DE", "0.3", 0.3f)]
    [InlineData("de-DE", "1.5", 1.5f)]
    [InlineData("en-US", "0.3", 0.3f)]
    public void The_chroma_tolerance_is_read_in_the_regional_format_and_a_decimal_point_reads_in_every_region(
        string region, string text, float expected)
    {
        // The underscore is a real variable here, so the region holds until the method ends, after
        // the parse.
        using var _ = new Region(region);
        Assert.Equal(expected, ParseOne(Video(text)).chromaKeyTolerance, 5);
    }

    /// <summary>
    /// In both regions the comma is the decimal sign, yet "12,5" must still read as 125 and give
    /// 1.25, and "1000.5" must keep its half. Only the chroma tolerance follows the region.
    /// </summary>
    [Theory]
    [InlineData("fr-FR")]
    [InlineData("de-DE")]
    public void The_other_numbers_read_the_same_in_every_region(string region)
    {
        using var _ = new Region(region);
        var doc = Video("0.25").Replace("\"target_width\":1000", "\"target_width\":\"1000.5\"")
            .Replace("\"positionX_percent\":\"25\"", "\"positionX_percent\":\"12,5\"");
        var layer = ParseOne(doc);
        var m = MarkerManager.GetInstance().marker;
        Assert.Equal((1000.5f, 500f), (m.width, m.height));
        Assert.Equal((0.2f, 1.25f, -30f, 1280, 720), (layer.elevation, layer.posX, layer.rotation, layer.videoWidth, layer.videoHeight));
        var error = ParseOne(Game("""{"statut":"erreur","codeerreur":"-3"}"""));
        Assert.Equal(-3, error.jeu_CodeErreur);
    }

    /// <summary>
    /// The game section stands beside file, not inside it. The default source is the picture that
    /// ends up in jeu_imageAGratter.
    /// </summary>
    private static string Game(string game, string file = """{"source":"scratch.png"}""") =>
        Doc(Content("Jeu", file, ",\"game\":" + game));

    [Fact]
    public void A_won_game_reads_the_prize_normalises_its_link_and_ignores_the_lost_keys()
    {
        var layer = ParseOne(Game("""
            {"statut":"gagne","reglement":"r","optin":"o","token":"tk","rejouer":"oui",
             "gagne":{"id":"p1","name":"Prix","reward_msg":"Bravo","link_of_reward":"shop.example/claim","source":"win.png","thumb":"wt"},
             "perdu":{"tirage":"oui","recup_mail_tirage":"x"},
             "data_collect":{"email":"obligatoire","nom":"non","prenom":"oui","societe":"Non"}}
            """));
        Assert.Equal(("gagne", "r", "o", "tk", "scratch.png"), (layer.jeu_status, layer.jeu_reglement, layer.jeu_optin, layer.jeu_token, layer.jeu_imageAGratter));
        Assert.Equal(("p1", "Prix", "Bravo", "https://shop.example/claim", "win.png", "wt"),
            (layer.jeu_id, layer.jeu_name, layer.jeu_reward_msg, layer.jeu_link_of_reward, layer.jeu_source_gagne, layer.jeu_thumb));
        // The document says oui for both rejouer and tirage, but with the status gagne neither is
        // read and the fields keep their defaults.
        Assert.Equal((false, false, ""), (layer.jeu_rejouer, layer.jeu_tirage, layer.jeu_recupMailTirage));
        // Among these fields, the first flag is false only for the exact text non: "Non", oui and
        // a missing telephone all give true. The second is true for obligatoire alone.
        Assert.Equal((true, true), (layer.jeu_data_email, layer.jeu_data_email_oblig));
        Assert.Equal((false, false), (layer.jeu_data_nom, layer.jeu_data_nom_oblig));
        Assert.Equal((true, false), (layer.jeu_data_prenom, layer.jeu_data_prenom_oblig));
        Assert.Equal((true, false), (layer.jeu_data_societe, layer.jeu_data_societe_oblig));
        Assert.Equal((true, false), (layer.jeu_data_telephone, layer.jeu_data_telephone_oblig));
        // Four keys make no seventh, so there is no extra entry, and the key names are not logged
        // as they are for seven or eight keys.
        Assert.False(layer.jeu_data_extrafield);
        Assert.Equal(1, Count("lor = shop.example/claim"));
        Assert.DoesNotContain(_host.Log.Lines, l => l.StartsWith("value keys data collect="));
    }

    [Theory]
    [InlineData("shop.example/claim", "https://shop.example/claim")]
    [InlineData("voir http://a.b", "voir http://a.b")]
    [InlineData("https://a.b", "https://a.b")]
    [InlineData("", "")]
    public void The_reward_link_gets_https_only_when_it_names_no_scheme(string raw, string expected)
    {
        var layer = ParseOne(Game($$$"""{"statut":"gagne","gagne":{"link_of_reward":"{{{raw}}}"}}"""));
        Assert.Equal(expected, layer.jeu_link_of_reward);
    }

    /// <summary>
    /// Text or number, a whole value is read. A word, a boolean or no key gives 0 where a placement
    /// number would throw, and the keys after it are still read.
    /// </summary>
    [Theory]
    [InlineData("\"seuil\":\"70\",", 70)]
    [InlineData("\"seuil\":65,", 65)]
    [InlineData("\"seuil\":\"beaucoup\",", 0)]
    [InlineData("\"seuil\":true,", 0)]
    [InlineData("", 0)]
    public void The_reveal_threshold_is_read_leniently_and_nothing_else_fails_with_it(string key, int expected)
    {
        // Of the four opening braces the first is the object's own and the other three open the
        // hole. Each key brings its trailing comma, so the empty case leaves valid JSON.
        var layer = ParseOne(Game($$$"""{{{{key}}}"statut":"perdu","token":"tk"}"""));
        Assert.Equal((expected, "perdu", "tk"), (layer.jeu_seuil, layer.jeu_status, layer.jeu_token));
    }

    [Fact]
    public void A_missing_reward_link_stays_none()
    {
        var layer = ParseOne(Game("""{"statut":"gagne","gagne":{}}"""));
        // A missing link is null where an empty one stays an empty string, so callers can meet
        // both. Null adds no text, hence the bare log line.
        Assert.Null(layer.jeu_link_of_reward);
        Assert.Equal(1, Count("lor = "));
    }

    [Fact]
    public void A_lost_game_reads_the_draw_and_replay_and_a_seventh_data_key_becomes_the_extra_entry()
    {
        var layer = ParseOne(Game("""
            {"statut":"perdu","token":"tk","rejouer":"oui",
             "perdu":{"tirage":"oui","source":"lose.png","thumb":"lt","recup_mail_tirage":"Tentez"},
             "data_collect":{"nom":"oui","email":"oui","prenom":"oui","societe":"oui","telephone":"oui","datenaissance":"oui","ville":"non","pays":"oui"}}
            """));
        Assert.Equal((true, true, "lose.png", "lt", "Tentez", "tk"),
            (layer.jeu_tirage, layer.jeu_rejouer, layer.jeu_source_perdu, layer.jeu_thumb_perdu, layer.jeu_recupMailTirage, layer.jeu_token));
        // ville is the seventh of eight keys and so names the extra entry; pays, coming after it,
        // does not replace it.
        Assert.Equal(("ville", true, true), (layer.jeu_data_str_extrafield, layer.jeu_data_extrafield, layer.jeu_data_extrafield_oblig));
        // Every key is logged, in document order; the slice cuts off the prefix and leaves the
        // name.
        Assert.Equal(["nom", "email", "prenom", "societe", "telephone", "datenaissance", "ville", "pays"],
            _host.Log.Lines.Where(l => l.StartsWith("value keys data collect=")).Select(l => l["value keys data collect=".Length..]));
    }

    /// <summary>
    /// Only the position counts. email comes seventh, so it names the extra entry and still acts as
    /// the usual e-mail setting, which non turns off. nom is absent and therefore true.
    /// </summary>
    [Fact]
    public void The_seventh_key_in_document_order_is_taken_whatever_its_name()
    {
        var layer = ParseOne(Game("""
            {"statut":"perdu","data_collect":{"a":"1","b":"2","c":"3","d":"4","e":"5","f":"6","email":"non"}}
            """));
        Assert.Equal("email", layer.jeu_data_str_extrafield);
        Assert.False(layer.jeu_data_email);
        Assert.True(layer.jeu_data_nom);
    }

    /// <summary>
    /// With erreur, a missing code gives 0 and a missing text null. An unknown status is kept as
    /// written, but the code 12 and the token beside it are not read, nor is the picture.
    /// </summary>
    [Theory]
    [InlineData("""{"statut":"erreur","codeerreur":"12","erreur":"Bad"}""", "erreur", 12, "Bad")]
    [InlineData("""{"statut":"erreur"}""", "erreur", 0, null)]
    [InlineData("""{"statut":"bizarre","codeerreur":"12","token":"t"}""", "bizarre", 0, null)]
    public void Error_and_unknown_game_statuses_read_only_their_keys(string game, string status, int code, string? text)
    {
        var layer = ParseOne(Game(game));
        Assert.Equal((status, code, text), (layer.jeu_status, layer.jeu_CodeErreur, layer.jeu_strErreur));
        Assert.Equal(status == "erreur" ? "scratch.png" : "", layer.jeu_imageAGratter);
        Assert.Equal("", layer.jeu_token);
    }

    /// <summary>
    /// Two kinds of failure must stay apart. JsonReadException means the text cannot be read as a
    /// JSON object and leaves no layers; FormatException means a readable document with a bad value
    /// and keeps what was read before it. The last two cases escape half of a surrogate pair, in a
    /// value and in a key.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html>erreur</html>")]
    [InlineData("{\"data\":")]
    [InlineData("[1,2]")]
    [InlineData("42")]
    [InlineData("{\"target_url\":\"\\uD800\"}")]
    [InlineData("{\"data\":{\"\\uDC00x\":1}}")]
    public void Malformed_or_non_object_documents_fail_and_leave_an_empty_model(string body)
    {
        // Puts one layer in the shared model first, so that the zero below proves it was cleared.
        MarkerManager.GetInstance().parse(Doc(Content("Other", "{}")));
        Assert.Throws<JsonReadException>(() => MarkerManager.GetInstance().parse(body));
        Assert.Equal(0, MarkerManager.GetInstance().marker.layerCount);
    }

    /// <summary>
    /// These bodies hold the surrogate as a raw character, where the cases above write it as a JSON
    /// escape. In the third both halves are present but in the wrong order, so they form no pair.
    /// </summary>
    [Fact]
    public void A_text_holding_an_unpaired_surrogate_is_an_unreadable_document()
    {
        // Made here rather than in attributes: test names cannot carry these characters.
        string[] bodies =
        [
            "{\"target_width\":\"" + '\uD800' + "\"}",
            "{\"data\":{\"" + '\uDC00' + "\":1}}",
            "{\"target_url\":\"" + '\uDC00' + '\uD800' + "\"}",
        ];
        foreach (var body in bodies)
        {
            // Filled again for each body, because the failure before it left the model empty.
            MarkerManager.GetInstance().parse(Doc(Content("Other", "{}")));
            Assert.Throws<JsonReadException>(() => MarkerManager.GetInstance().parse(body));
            Assert.Equal(0, MarkerManager.GetInstance().marker.layerCount);
        }
    }

    [Fact]
    public void More_layouts_announced_than_given_fail_at_the_first_missing_one_keeping_the_ones_before()
    {
        var doc = Doc(Content("Other", "{}"), nb: 3);
        Assert.Throws<FormatException>(() => MarkerManager.GetInstance().parse(doc));
        var m = MarkerManager.GetInstance().marker;
        // The array takes the announced size. Layer 1 is created and enabled before its layout is
        // found missing, so its position is still 0; layer 2 is not reached and stays null.
        Assert.Equal(3, m.layers.Length);
        Assert.NotNull(m.layers[0]);
        Assert.True(m.layers[1] is { enable: true, posX: 0f });
        Assert.Null(m.layers[2]);
    }

    /// <summary>
    /// The count comes from the document and sizes the array. Two thousand million references would
    /// take about 16 GB in a 64-bit process, and a negative length would throw OverflowException;
    /// FormatException shows the count was refused first.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2_000_000_000)]
    public void An_absurd_layer_count_is_refused_before_allocating(int nb)
    {
        Assert.Throws<FormatException>(() => MarkerManager.GetInstance().parse(Doc(Content("Other", "{}"), nb: nb)));
    }

    [Fact]
    public void Zero_layouts_gives_no_layers_and_a_missing_data_section_too()
    {
        MarkerManager.GetInstance().parse(Doc(Content("Other", "{}"), nb: 0));
        Assert.Empty(MarkerManager.GetInstance().marker.layers);
        // A target_width that is no number reads as 0 without failing, unlike a layer's placement
        // numbers.
        MarkerManager.GetInstance().parse("""{"target_width":"abc"}""");
        Assert.Equal((0, 0f, 0f), (MarkerManager.GetInstance().marker.layerCount, MarkerManager.GetInstance().marker.width,
            MarkerManager.GetInstance().marker.height));
    }

    /// <summary>
    /// The plain layer that the pairs below write in other ways. It has an image source, so reading
    /// it properly logs no empty content.
    /// </summary>
    private const string Layout = """{"infos":""" + Infos + ""","content":{"type":{"format":"Image"},"GUID":"g","file":{"source":"s"}}}""";

    /// <summary>
    /// Each pair is an unusual document and the plain one it must equal. Repeated keys carry
    /// differing values, so keeping the first or merging both would show: the first file has a
    /// thumbnail, which must not remain once the second replaces it. Where data itself is repeated,
    /// the last one announces one layer and gives two, and only the first of these is read.
    /// </summary>
    public static TheoryData<string, string> SameDocuments => new()
    {
        // Keys in another order than the usual one: the count after the layouts, the placement after the content.
        {
            $$$"""{"data":{"layouts":[{{{Layout}}}],"nb_layouts":1},"target_width":2}""",
            $$$"""{"target_width":2,"data":{"nb_layouts":1,"layouts":[{{{Layout}}}]}}"""
        },
        {
            $$$"""{"target_width":2,"data":{"nb_layouts":1,"layouts":[{"content":{"file":{"source":"s"},"GUID":"g","type":{"format":"Image"}},"infos":{{{Infos}}}}]}}""",
            $$$"""{"target_width":2,"data":{"nb_layouts":1,"layouts":[{{{Layout}}}]}}"""
        },
        // Escaped keys and values read as their text.
        {
            $$$$"""{"target_\u0077idth":2,"d\u0061ta":{"nb_layouts":1,"layouts":[{"\u0069nfos":{{{{Infos.Replace("rotation\":\"30\"", "rotation\":\"\\u0033\\u0030\"")}}}},"content":{"t\u0079pe":{"format":"Im\u0061ge"},"GUID":"\u0067","file":{"source":"\u0073"}}}]}}""",
            $$$"""{"target_width":2,"data":{"nb_layouts":1,"layouts":[{{{Layout}}}]}}"""
        },
        // Of repeated keys the last wins, a whole section with its contents.
        {
            $$$"""{"target_width":9,"target_width":2,"data":{"nb_layouts":1,"layouts":[{"infos":{"elevation":"5"},"content":{"type":{"format":"Audio"},"file":{"source":"x","thumbnail":"t"},"GUID":"g","type":{"format":"Image"},"file":{"source":"s"}},"infos":{{{Infos}}}}]}}""",
            $$$"""{"target_width":2,"data":{"nb_layouts":1,"layouts":[{{{Layout}}}]}}"""
        },
        {
            $$$"""{"target_width":2,"data":{"nb_layouts":3,"layouts":[{{{Layout}}}],"nb_layouts":1},"data":{"nb_layouts":1,"layouts":[{{{Layout}}},{{{Layout}}}]}}""",
            $$$"""{"target_width":2,"data":{"nb_layouts":1,"layouts":[{{{Layout}}}]}}"""
        },
        {
            $$$"""{"target_width":2,"data":{"nb_layouts":1,"layouts":[{{{Layout.Replace("\"s\"", "\"x\"")}}}],"layouts":[{{{Layout}}}]}}""",
            $$$"""{"target_width":2,"data":{"nb_layouts":1,"layouts":[{{{Layout}}}]}}"""
        },
    };

    [Theory]
    [MemberData(nameof(SameDocuments))]
    public void Key_order_escapes_and_repeated_keys_read_as_in_the_plain_document(string doc, string plain)
    {
        // Turns the model into one text, so that a difference in any layer shows in a single
        // comparison. The serializer leaves out public fields unless IncludeFields is set.
        static string Model(MarkerData m) => System.Text.Json.JsonSerializer.Serialize(
            new object?[] { m.width, m.height, m.target_url, m.layerCount, m.layers.Select(l => l is null ? null : System.Text.Json.JsonSerializer.Serialize(l, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })) });
        MarkerManager.GetInstance().parse(plain);
        // Made into text before the next parse, which refills the manager's model.
        var expected = Model(MarkerManager.GetInstance().marker);
        MarkerManager.GetInstance().parse(doc);
        Assert.Equal(expected, Model(MarkerManager.GetInstance().marker));
        Assert.Equal(0, Count("CONTENT VIDE"));
    }

    [Fact]
    public void A_document_broken_after_its_layers_logs_nothing_of_them()
    {
        // Each of these layers would log empty content when read. The stray x comes after the
        // closing brace, so the text must be checked to its end before a layer is logged or kept.
        var layers = string.Join(",", Enumerable.Repeat($$$$"""{"infos":{{{{Infos}}}},"content":{"type":{"format":"Image"},"file":{}}}""", 3));
        Assert.Throws<JsonReadException>(() => MarkerManager.GetInstance().parse($$$"""{"data":{"nb_layouts":3,"layouts":[{{{layers}}}]}} x"""));
        Assert.Equal(0, MarkerManager.GetInstance().marker.layerCount);
        Assert.DoesNotContain("CONTENT VIDE", _host.Log.Lines);
    }

    [Fact]
    public void A_bad_layer_stops_the_reading_there_after_logging_the_layers_before_it()
    {
        // This layer is readable but has no source, so it leaves one log line. The bad one differs
        // only in its inclinaison, the sole "10" in Infos.
        var empty = $$$$"""{"infos":{{{{Infos}}}},"content":{"type":{"format":"Image"},"file":{}}}""";
        var bad = $$$$"""{"infos":{{{{Infos.Replace("\"10\"", "\"dix\"")}}}},"content":{"type":{"format":"Image"},"file":{}}}""";
        var error = Assert.Throws<FormatException>(() => MarkerManager.GetInstance().parse(
            $$$"""{"target_width":3,"data":{"nb_layouts":3,"layouts":[{{{empty}}},{{{bad}}},{{{empty}}}]}}"""));
        // Layers are numbered from 0 in the message, so this is the second one.
        Assert.Contains("layer 1", error.Message);
        var m = MarkerManager.GetInstance().marker;
        Assert.Equal((3f, 3), (m.width, m.layers.Length));
        // The type is still empty because the placement is read before the content.
        Assert.True(m.layers[1] is { enable: true, type: "" });
        Assert.Null(m.layers[2]);
        // The line comes from the first layer; the third would log one too, but is not reached.
        Assert.Equal(1, Count("CONTENT VIDE"));
    }

    /// <summary>
    /// The layouts are an object, an array holding a text, or absent, while one layer is announced
    /// each time. The count itself may be a text.
    /// </summary>
    [Theory]
    [InlineData("""{"nb_layouts":1,"layouts":{"0":{}}}""")]
    [InlineData("""{"nb_layouts":1,"layouts":["layer"]}""")]
    [InlineData("""{"nb_layouts":"1"}""")]
    public void Layouts_that_are_not_an_array_of_objects_fail_the_first_layer(string data)
    {
        Assert.Throws<FormatException>(() => MarkerManager.GetInstance().parse($$$"""{"data":{{{data}}}}"""));
        // The pattern matches exactly one element: the layer is created and enabled before its
        // layout is looked at.
        Assert.True(MarkerManager.GetInstance().marker.layers is [{ enable: true }]);
    }

    /// <summary>
    /// The first data_collect has seven keys as well, the last being f. If it counted, the extra
    /// entry would be f, email would be off, and fourteen lines would be logged instead of seven.
    /// </summary>
    [Fact]
    public void The_last_data_collect_counts_and_escaped_key_names_are_unescaped()
    {
        var layer = ParseOne(Game("""
            {"statut":"gagne","data_collect":{"email":"non","a":"","b":"","c":"","d":"","e":"","f":""},
             "data_collect":{"email":"oui","nom":"non","prenom":"oui","societe":"oui","telephone":"oui","datenaissance":"oui","vi\u006cle":"oui"}}
            """));
        Assert.Equal(("ville", true, true, false), (layer.jeu_data_str_extrafield, layer.jeu_data_email, layer.jeu_data_extrafield, layer.jeu_data_nom));
        Assert.Equal(7, _host.Log.Lines.Count(l => l.StartsWith("value keys data collect=")));
        Assert.Contains("value keys data collect=ville", _host.Log.Lines);
    }
}
