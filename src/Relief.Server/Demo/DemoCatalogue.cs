using System.Text.Json.Nodes;
using Relief.Server.Documents;
using Relief.Server.Imaging;
using Relief.Server.Store;
using Relief.Vision;
using static Relief.Server.Demo.DemoLayout;

namespace Relief.Server.Demo;

/// <summary>
/// The bundled demo: the app "relief-demo" and nine markers that between them use every layer kind.
/// Media are drawn or generated here and cached in the data folder; documents are rewritten at each
/// start, so a changed catalogue shows up without clearing anything.
/// </summary>
internal static class DemoCatalogue
{
    public const string AppName = "relief-demo";
    /// <summary>
    /// A constant, so unlike the derived ids it does not depend on static initialisation order.
    /// PagePictures compares against it to choose the calendar drawing, and its first eight
    /// characters must be hex digits, as for every marker id.
    /// </summary>
    public const string CalendarMarkerId = "0508d3fbd2b042289ebd6a679f5930a8";

    /// <summary>Bump when the generated media change, so cached files are made again.</summary>
    private const string MediaVersion = "5";

    /// <summary>
    /// The proportions of an A4 sheet. The pixel sizes in PagePictures follow the same ratio (297 /
    /// 210 = 1.4143, 1754 / 1240 = 1.4145), so change them together or the page pictures no longer
    /// match the size given in the document.
    /// </summary>
    private const double PageWidth = 210;
    private const double PageHeight = 297;

    /// <summary>
    /// One row of the table. Layers gets the marker's own media writer and its id, and runs on a
    /// worker thread inside Install, so it must not write to shared state. The Layer number in
    /// Games has to equal the id of the game layer that function returns; here that is 0 for each
    /// game.
    /// </summary>
    private sealed record DemoMarker(
        string Id, string Title, string Metadata, string Magazine, string Headline, Rgb Accent,
        Func<MarkerMediaWriter, string, List<JsonObject>> Layers, IReadOnlyList<(int Layer, GameMode Mode, double Chance, int? Stock)> Games);

    /// <summary>
    /// These ids are hashes of the names, so the same name gives the same id, and the same media
    /// folder, at each start. Changing a name makes a new marker, and nothing here removes the old
    /// one from the store. Static fields initialise in textual order: the ids must stay above
    /// Markers, which would otherwise read nulls.
    /// </summary>
    public static readonly string ImagesMarkerId = Id("images");
    public static readonly string VideoMarkerId = Id("video-audio");
    public static readonly string ChromaMarkerId = Id("chroma");
    public static readonly string ModelMarkerId = Id("model-action");
    public static readonly string WinGameMarkerId = Id("jeu-gagne");
    public static readonly string LoseGameMarkerId = Id("jeu-perdu");
    public static readonly string ErrorGameMarkerId = Id("jeu-erreur");
    public static readonly string ChanceGameMarkerId = Id("jeu-concours");

    private static readonly DemoMarker[] Markers =
    [
        new(ImagesMarkerId, "Panorama (images)", "demo:images", "RELIEF MAGAZINE", "Panorama des Alpes", Rgb.Hex(0x2D6A8E), ImagesLayers, []),
        new(VideoMarkerId, "Le film du mois (vidéo, son)", "demo:video-audio", "RELIEF CINÉMA", "Le film du mois", Rgb.Hex(0x8E2D4F), VideoLayers, []),
        new(ChromaMarkerId, "En scène (fond vert)", "demo:chroma", "RELIEF SCÈNE", "En scène", Rgb.Hex(0x3A8E2D), ChromaLayers, []),
        new(ModelMarkerId, "Le cadeau (objet 3D, lien)", "demo:model-action", "RELIEF DESIGN", "Le cadeau en 3D", Rgb.Hex(0xC8553D), ModelLayers, []),
        new(WinGameMarkerId, "Grattez et gagnez (gagnant)", "demo:jeu-gagne", "RELIEF JEUX", "Grattez et gagnez", Rgb.Hex(0xB8860B),
            (media, id) => GameLayers(media, id, drawOnLoss: false, sevenKeys: true), [(0, GameMode.AlwaysWin, 1, null)]),
        new(LoseGameMarkerId, "Tirage au sort (perdant)", "demo:jeu-perdu", "RELIEF JEUX", "Tirage au sort", Rgb.Hex(0x5B4B8A),
            (media, id) => GameLayers(media, id, drawOnLoss: true, sevenKeys: false), [(0, GameMode.AlwaysLose, 0, null)]),
        new(ErrorGameMarkerId, "Jeu terminé (erreur)", "demo:jeu-erreur", "RELIEF JEUX", "Jeu terminé", Rgb.Hex(0x6E6E6E),
            (media, id) => GameLayers(media, id, drawOnLoss: false, sevenKeys: false), [(0, GameMode.Error, 0, null)]),
        new(ChanceGameMarkerId, "Grand concours (au hasard)", "demo:jeu-concours", "RELIEF JEUX", "Grand concours", Rgb.Hex(0x1E7F74),
            (media, id) => GameLayers(media, id, drawOnLoss: true, sevenKeys: false), [(0, GameMode.Chance, 0.35, 20)]),
        new(CalendarMarkerId, "Calendrier", "demo:calendrier", "", "", Rgb.Hex(0xB0302A), CalendarLayers, []),
    ];

    /// <summary>
    /// Builds a new list at each read, in table order.
    /// </summary>
    public static IReadOnlyList<string> MarkerIds => [.. Markers.Select(m => m.Id)];

    /// <summary>The demo's media and page descriptions in <paramref name="dataDirectory"/> are made for this version,
    /// so installing it only writes the catalogue again.</summary>
    public static bool IsPrepared(string dataDirectory)
    {
        var stamp = Path.Combine(new DataPaths(dataDirectory).DemoCacheFolder, "version");
        return File.Exists(stamp) && File.ReadAllText(stamp) == MediaVersion;
    }

    public static void Install(ServerContext server, ILogger logger)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        var mediaKept = RefreshCacheIfStale(server.Paths);
        var ffmpeg = new FfmpegMedia(logger);
        var appFolder = server.Paths.AppMediaFolder(AppName);
        var appMedia = new MarkerMediaWriter(appFolder, $"apps/{AppName}/", ffmpeg);
        var colour = Rgb.Hex(0xC8553D);
        server.Catalogue.UpsertApp(new AppRecord(
            AppName,
            "Relief — démonstration",
            "<b>Relief</b> pose des images, des vidéos, des sons et des objets 3D sur vos pages imprimées.<br />"
                + "Visez une page de la démonstration pour commencer. En savoir plus sur "
                + "<a href=\"https://fr.wikipedia.org/wiki/R%C3%A9alit%C3%A9_augment%C3%A9e\">la réalité augmentée</a>.",
            "contact@relief.example",
            "01 23 45 67 89",
            appMedia.Png("logo.png", () => DemoPictures.Logo(256, colour)),
            "#C8553D"));
        appMedia.Text("traductions.json", DemoTranslations.Document());

        // Media of different markers are independent: drawing and encoding them side by side keeps the
        // first start short. The store is written afterwards, in desk order.
        var documents = new JsonObject[Markers.Length];
        var pictures = new string[Markers.Length];
        Parallel.For(0, Markers.Length, index =>
        {
            var marker = Markers[index];
            var media = new MarkerMediaWriter(server.Paths.MarkerMediaFolder(marker.Id), $"markers/{marker.Id}/", ffmpeg);
            var (full, thumb, low) = PagePictures(media, marker, index);
            pictures[index] = full;
            documents[index] = Document(PageWidth, PageHeight, full, thumb, low, marker.Layers(media, marker.Id));
        });
        for (var order = 0; order < Markers.Length; order++)
        {
            var marker = Markers[order];
            var games = marker.Games.Select(g => new GameConfig(marker.Id, g.Layer, g.Mode, g.Chance, g.Stock, 12, "Ce jeu est terminé.")).ToList();
            server.Pages.Save(
                new MarkerRecord(marker.Id, AppName, marker.Title, marker.Metadata, pictures[order], PageWidth, PageHeight,
                    documents[order].ToJsonString(DocumentJson.Options), order + 1),
                KeepStock(server, marker.Id, games), picture: null, "demo");
        }
        // Describing a page is tens of megabytes of native work: only pages drawn anew or without stored
        // features are described, two at a time.
        var undescribed = Markers.Where(m => !mediaKept || !server.Targets.IsDescribed(m.Id)).Select(m => m.Id).ToArray();
        Parallel.ForEach(undescribed, new ParallelOptions { MaxDegreeOfParallelism = 2 }, id => DescribePage(server, id, logger));
        File.WriteAllText(Path.Combine(server.Paths.DemoCacheFolder, "version"), MediaVersion);
        logger.LogInformation("Demo catalogue ready: {Count} markers for app {App} ({Milliseconds} ms).",
            Markers.Length, AppName, started.ElapsedMilliseconds);
    }

    /// <summary>The recognition features of a page, from the picture a camera would see printed.</summary>
    private static void DescribePage(ServerContext server, string markerId, ILogger logger)
    {
        var page = GreyPicture.Decode(File.ReadAllBytes(Path.Combine(server.Paths.MarkerMediaFolder(markerId), "page.jpg")));
        if (page is null || !server.Targets.Describe(markerId, page))
            logger.LogWarning("Demo page {Marker} cannot be recognised by a camera.", markerId);
    }

    /// <summary>Restarting must not refill a chance game's prize stock.</summary>
    private static List<GameConfig> KeepStock(ServerContext server, string markerId, List<GameConfig> games)
    {
        // Keyed by layer index, so a marker may have one stored game per layer; a duplicate would
        // make ToDictionary throw.
        var stored = server.Games.GamesOf(markerId).ToDictionary(g => g.LayerIndex);
        // Only the stock is taken over; chance and the other settings come from the table. If 20
        // prizes have gone down to 17, a restart stores 17 again. The table's stock counts only
        // for a layer without a stored game or one whose mode has changed, so editing the number
        // alone does not alter a game already installed.
        return [.. games.Select(g => stored.TryGetValue(g.LayerIndex, out var old) && old.Mode == g.Mode ? g with { Stock = old.Stock } : g)];
    }

    /// <summary>True when the cached media are of this version and were kept; false when they were cleared.</summary>
    private static bool RefreshCacheIfStale(DataPaths paths)
    {
        // Created even when nothing is cached yet, because Install writes the stamp into this
        // folder at the end.
        Directory.CreateDirectory(paths.DemoCacheFolder);
        var stamp = Path.Combine(paths.DemoCacheFolder, "version");
        // The texts are compared exactly, so a trailing line break in the stamp would already make
        // the cache stale.
        if (File.Exists(stamp) && File.ReadAllText(stamp) == MediaVersion)
            return true;
        // Covers the folders of the markers now in the table and the app's own folder. The folder
        // of a marker taken out of the table is left on disk. The old stamp is not touched, which
        // keeps the cache stale until Install completes.
        foreach (var folder in Markers.Select(m => paths.MarkerMediaFolder(m.Id)).Append(paths.AppMediaFolder(AppName)))
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        return false;
    }

    /// <summary>
    /// Makes the page in three sizes and returns their references in the order Document expects.
    /// The full picture is also the one stored in the marker record and used for recognition.
    /// </summary>
    private static (string Full, string Thumb, string Low) PagePictures(MarkerMediaWriter media, DemoMarker marker, int index)
    {
        // The first eight hex digits of the id give a 32-bit seed, so a marker's page is drawn
        // alike each time and its three sizes share one seed. An id that is shorter or not
        // hexadecimal would throw here.
        var seed = Convert.ToUInt32(marker.Id[..8], 16);
        Canvas Draw(int w, int h) => marker.Id == CalendarMarkerId
            ? DemoPictures.Calendar(w, h)
            : PrintedPage.Draw(w, h, marker.Magazine, marker.Headline, marker.Accent, seed, index + 12);
        var full = media.Jpeg("page.jpg", () => Draw(1240, 1754));
        var thumb = media.Png("page-thumb.png", () => Draw(620, 877));
        var low = media.Png("page-low.png", () => Draw(248, 351));
        return (full, thumb, low);
    }

    private static List<JsonObject> ImagesLayers(MarkerMediaWriter media, string markerId)
    {
        var accent = Rgb.Hex(0x2D6A8E);
        Canvas Panorama(int w, int h)
        {
            var canvas = new Canvas(w, h);
            PrintedPage.DrawLandscape(canvas, 0, 0, w, h, accent, new Imaging.DeterministicRandom(4096));
            var size = Canvas.FitSize("PANORAMA", w * 0.5f, h / 9f, Face.SerifBold);
            return canvas.TextCentred(w / 2f, h / 14f, "PANORAMA", size, Rgb.Hex(0xFFFFFF), Face.SerifBold);
        }
        var slideThumb = media.Png("diaporama-thumb.png", () => DemoPictures.Badge(400, 300, "DIAPORAMA", Rgb.Hex(0x7A5C2E)));
        return
        [
            Layer(0, new Placement(6.25, 20, 87.5, 30), "Image", Guid(markerId + "/0"), new JsonObject
            {
                ["low_lod"] = media.Png("panorama-low.png", () => Panorama(256, 144)),
                ["thumbnail"] = media.Png("panorama-medium.png", () => Panorama(1024, 576)),
                ["source"] = media.Jpeg("panorama-full.jpg", () => Panorama(4800, 2700), 85),
            }),
            Layer(1, new Placement(66, 60, 28, 18, Rotation: "undefined", Elevation: 0.02), "Image", Guid(markerId + "/1"), new JsonObject
            {
                ["source"] = media.Png("detail.png", () => DemoPictures.Badge(600, 400, "DÉTAIL", accent)),
            }),
            Layer(2, new Placement(66, 80, 13, 10), "SlideShow", Guid(markerId + "/2"), new JsonObject
            {
                ["thumb"] = slideThumb,
                ["assets"] = new JsonObject
                {
                    ["zip1"] = new JsonObject
                    {
                        ["link"] = media.Zip("diaporama.zip",
                        [
                            ("diapo-1.png", () => Panorama(640, 360)),
                            ("diapo-2.png", () => DemoPictures.Badge(640, 360, "DIAPO 2", accent)),
                        ]),
                    },
                },
            }),
            Layer(3, new Placement(81, 80, 13, 10), "Video Kaltura", Guid(markerId + "/3"), new JsonObject
            {
                ["width"] = 640,
                ["height"] = 360,
                ["assets"] = new JsonObject
                {
                    ["kaltura"] = new JsonObject
                    {
                        ["thumb"] = media.Png("kaltura-thumb.png", () => DemoPictures.VideoThumb(400, 300, "KALTURA", Rgb.Hex(0x444444))),
                        // The viewer has no player for this kind; its address is still our own film, never an outside host.
                        ["url"] = MediaReference.For($"markers/{VideoMarkerId}/film.mp4"),
                    },
                },
            }),
        ];
    }

    /// <summary>
    /// Film and sound are made by separate ffmpeg runs, and each layer is added only if its file
    /// came back. The list may therefore hold two layers, one or none.
    /// </summary>
    private static List<JsonObject> VideoLayers(MarkerMediaWriter media, string markerId)
    {
        // Ids come from the current count, so they stay consecutive: without the film, the sound
        // becomes layer 0 instead of 1. The GUIDs use names and are the same in both cases.
        var layers = new List<JsonObject>();
        // Picture and tone come from ffmpeg's own lavfi sources, so no input file is needed. At 25
        // frames a second, "-g 25" puts a key frame at least every second, which keeps seeking and
        // looping quick; yuv420p is the pixel format most decoders accept; faststart moves the
        // index to the front, so playback can begin before the whole file has arrived.
        var video = media.Ffmpeg("film.mp4",
        [
            "-f", "lavfi", "-i", "testsrc2=size=640x360:rate=25:duration=6",
            "-f", "lavfi", "-i", "sine=frequency=440:beep_factor=4:sample_rate=44100:duration=6",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-g", "25",
            "-c:a", "aac", "-b:a", "96k", "-shortest", "-movflags", "+faststart",
        ]);
        if (video is not null)
        {
            layers.Add(Layer(layers.Count, new Placement(6.25, 20, 87.5, 30), "VideoMp4", Guid(markerId + "/video"), new JsonObject
            {
                ["thumb"] = media.Png("film-thumb.png", () => DemoPictures.VideoThumb(640, 360, "LE FILM", Rgb.Hex(0x8E2D4F))),
                ["width"] = 640,
                ["height"] = 360,
                ["assets"] = new JsonObject
                {
                    ["link"] = video,
                    ["isChromakey"] = 0,
                    ["chroma_color"] = "",
                    ["chroma_tolerance"] = "0",
                    ["autoplay"] = 0,
                    ["loop"] = 1,
                },
            }));
        }
        var sound = media.Ffmpeg("musique.mp3",
        [
            "-f", "lavfi", "-i", "sine=frequency=523.25:beep_factor=2:sample_rate=44100:duration=5",
            "-c:a", "libmp3lame", "-b:a", "128k",
        ]);
        if (sound is not null)
        {
            layers.Add(Layer(layers.Count, new Placement(66, 60, 28, 16), "Audio", Guid(markerId + "/audio"), new JsonObject
            {
                ["thumb"] = media.Png("musique-thumb.png", () => DemoPictures.AudioThumb(400, 300, Rgb.Hex(0x8E2D4F))),
                ["assets"] = new JsonObject { ["link"] = sound, ["autoplay"] = 0 },
            }));
        }
        return layers;
    }

    private static List<JsonObject> ChromaLayers(MarkerMediaWriter media, string markerId)
    {
        var video = media.Ffmpeg("fond-vert.mp4",
        [
            "-f", "lavfi", "-i", "color=c=0x00FF00:size=640x360:rate=25:duration=6",
            // A living pattern without any green, so that only the background is keyed out.
            "-f", "lavfi", "-i", "life=s=60x60:mold=10:rate=25:ratio=0.3:life_color=#FFD700:death_color=#5B2A86:mold_color=#C8553D,scale=240:240:flags=neighbor",
            "-filter_complex", "[0:v][1:v]overlay=x='(W-w)/2+170*sin(2*t)':y='(H-h)/2+40*cos(3*t)':shortest=1",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-g", "25", "-movflags", "+faststart",
        ]);
        if (video is null)
            return [];
        return
        [
            Layer(0, new Placement(6.25, 20, 87.5, 30, Elevation: 0.05, Inclinaison: 75), "VideoMp4", Guid(markerId + "/chroma"), new JsonObject
            {
                ["thumb"] = media.Png("fond-vert-thumb.png", () => DemoPictures.VideoThumb(640, 360, "EN SCÈNE", Rgb.Hex(0x3A8E2D))),
                ["width"] = 640,
                ["height"] = 360,
                ["assets"] = new JsonObject
                {
                    ["link"] = video,
                    ["isChromakey"] = 1,
                    ["chroma_color"] = "#00FF00",
                    // A whole number on purpose: this value is read in the device's own number format.
                    ["chroma_tolerance"] = "3",
                    ["autoplay"] = 1,
                    ["loop"] = 1,
                },
            }),
        ];
    }

    private static List<JsonObject> ModelLayers(MarkerMediaWriter media, string markerId) =>
    [
        Layer(0, new Placement(8, 20, 40, 30), "3D Object", Guid(markerId + "/model"), new JsonObject
        {
            ["thumb"] = media.Png("cadeau-thumb.png", () => DemoPictures.ModelThumb(400, 300, Rgb.Hex(0xC8553D))),
            ["assets"] = new JsonObject
            {
                ["zip1"] = new JsonObject { ["link"] = media.Bytes("cadeau.dae", AnimatedModel.GiftBox) },
                ["autoplay"] = 1,
            },
        }),
        // A skinned model and a static textured one (its picture inside the file); the crate waits for
        // a tap, so the page also shows the placeholder and the download.
        Layer(1, new Placement(52, 20, 40, 30, Rotation: "20"), "3D Object", Guid(markerId + "/fleur"), new JsonObject
        {
            ["thumb"] = media.Png("fleur-thumb.png", () => DemoPictures.ModelThumb(400, 300, Rgb.Hex(0x3A8E2D))),
            ["assets"] = new JsonObject
            {
                ["zip1"] = new JsonObject { ["link"] = media.Bytes("fleur.dae", SkinnedModel.Flower) },
                ["autoplay"] = 1,
            },
        }),
        Layer(2, new Placement(36, 58, 28, 32, Rotation: "-25"), "3D Object", Guid(markerId + "/caisse"), new JsonObject
        {
            ["thumb"] = media.Png("caisse-thumb.png", () => DemoPictures.ModelThumb(400, 300, Rgb.Hex(0xB98A55))),
            ["assets"] = new JsonObject
            {
                ["zip1"] = new JsonObject { ["link"] = media.Bytes("caisse.gltf", TexturedModel.Crate) },
                ["autoplay"] = 0,
            },
        }),
        Layer(3, new Placement(66, 60, 28, 12, Rotation: "15"), "Action", Guid(markerId + "/action"), new JsonObject
        {
            ["thumb"] = media.Png("lien-thumb.png", () => DemoPictures.Badge(400, 160, "EN SAVOIR PLUS", Rgb.Hex(0xC8553D))),
            ["action"] = "https://fr.wikipedia.org/wiki/R%C3%A9alit%C3%A9_augment%C3%A9e",
        }),
        // One link of each other scheme the viewer opens: a plain-http site, an e-mail and a telephone number.
        Layer(4, new Placement(6, 60, 28, 12), "Action", Guid(markerId + "/action-http"), new JsonObject
        {
            ["thumb"] = media.Png("lien-http-thumb.png", () => DemoPictures.Badge(400, 160, "LE PREMIER SITE", Rgb.Hex(0x2D6A8E))),
            ["action"] = "http://info.cern.ch/hypertext/WWW/TheProject.html",
        }),
        Layer(5, new Placement(6, 80, 28, 12), "Action", Guid(markerId + "/action-mail"), new JsonObject
        {
            ["thumb"] = media.Png("lien-mail-thumb.png", () => DemoPictures.Badge(400, 160, "NOUS ÉCRIRE", Rgb.Hex(0x3A8E2D))),
            ["action"] = "mailto:contact@relief.example?subject=Le%20cadeau%203D",
        }),
        Layer(6, new Placement(66, 80, 28, 12), "Action", Guid(markerId + "/action-tel"), new JsonObject
        {
            ["thumb"] = media.Png("lien-tel-thumb.png", () => DemoPictures.Badge(400, 160, "NOUS APPELER", Rgb.Hex(0x8E2D4F))),
            ["action"] = "tel:+33123456789",
        }),
    ];

    private static List<JsonObject> GameLayers(MarkerMediaWriter media, string markerId, bool drawOnLoss, bool sevenKeys)
    {
        var collect = new JsonObject
        {
            ["email"] = "obligatoire",
            ["nom"] = "obligatoire",
            ["prenom"] = "oui",
            ["societe"] = "non",
            ["telephone"] = "oui",
            ["datenaissance"] = sevenKeys ? "obligatoire" : "non",
        };
        if (sevenKeys)
            collect["ville"] = "obligatoire";
        var rules = media.Text("reglement.html",
            """
            <!DOCTYPE html>
            <html lang="fr"><head><meta charset="utf-8"><title>Règlement du jeu</title>
            <style>body { font-family: sans-serif; }</style></head>
            <body><h1>Règlement du jeu de démonstration</h1>
            <p>Ce jeu de démonstration <strong>n'attribue aucun lot réel</strong>. Une seule participation est
            enregistrée par partie.</p>
            <h2>Comment participer</h2>
            <ol>
              <li>Grattez la carte jusqu'à découvrir le résultat&nbsp;;</li>
              <li>acceptez ce règlement, puis laissez vos coordonnées&nbsp;;</li>
              <li>la réponse du serveur s'affiche aussitôt.</li>
            </ol>
            <h2>Vos données</h2>
            <ul>
              <li>Les coordonnées saisies <b>restent sur ce serveur</b>.</li>
              <li>Elles ne servent qu'à la démonstration et ne sont <em>jamais</em> transmises.</li>
            </ul>
            <p>Une question&nbsp;? <a href="mailto:contact@relief.example?subject=R%C3%A8glement">Écrivez-nous</a>
            ou lisez <a href="https://fr.wikipedia.org/wiki/Loterie">ce qu'est une loterie</a>.</p>
            </body></html>
            """);
        var game = new JsonObject
        {
            ["reglement"] = rules,
            ["optin"] = "J'accepte que mes coordonnées soient utilisées pour me recontacter au sujet de ce jeu.",
            ["rejouer"] = "non",
            ["seuil"] = "75",
            ["data_collect"] = collect,
            ["gagne"] = new JsonObject
            {
                ["id"] = "lot-carnet",
                ["name"] = "Un carnet illustré",
                ["reward_msg"] = "Bravo ! Vous avez gagné un carnet illustré.",
                // Without a scheme on purpose: the viewer adds "https://".
                ["link_of_reward"] = "www.example.org/relief/lots/carnet",
                ["source"] = media.Png("gagne.png", () => DemoPictures.ResultCard(512, 512, win: true)),
                ["thumb"] = media.Png("lot-thumb.png", () => DemoPictures.Badge(256, 256, "LOT", Rgb.Hex(0xB8860B))),
            },
            ["perdu"] = new JsonObject
            {
                ["tirage"] = drawOnLoss ? "oui" : "non",
                ["source"] = media.Png("perdu.png", () => DemoPictures.ResultCard(512, 512, win: false)),
                ["thumb"] = media.Png("perdu-thumb.png", () => DemoPictures.Badge(256, 256, "PERDU", Rgb.Hex(0x7C8A99))),
                ["recup_mail_tirage"] = drawOnLoss
                    ? "Pas de chance ! Laissez vos coordonnées pour participer au tirage au sort."
                    : "Pas de chance, ce sera pour une prochaine fois.",
            },
        };
        return
        [
            Layer(0, new Placement(20, 22, 60, 26), "Jeu", Guid(markerId + "/jeu"), new JsonObject
            {
                ["source"] = media.Png("grattage.png", () => DemoPictures.ScratchCover(512, 512)),
            }, game),
        ];
    }

    /// <summary>
    /// The placement covers exactly the picture printed on the calendar page: DemoPictures.Calendar
    /// draws it at 1/16 of the width and 1/20 of the height, 7/8 wide and 2/5 high, which is 6.25,
    /// 5, 87.5 and 40 percent. Change both together, or the layer slips off the printed picture.
    /// </summary>
    private static List<JsonObject> CalendarLayers(MarkerMediaWriter media, string markerId) =>
    [
        Layer(0, new Placement(6.25, 5, 87.5, 40), "Image", Guid(markerId + "/photo"), new JsonObject
        {
            ["source"] = media.Png("photo-du-mois.png", () =>
            {
                // Same colour and seed as the landscape in DemoPictures.Calendar, so the layer
                // continues the printed scene.
                var canvas = new Canvas(800, 450);
                PrintedPage.DrawLandscape(canvas, 0, 0, 800, 450, Rgb.Hex(0x3C7A5A), new Imaging.DeterministicRandom(508));
                return canvas;
            }),
        }),
    ];
}
