namespace Relief;

/// <summary>The viewer's command line.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Null when not given; Program then opens SceneCatalog.FirstScene. The name is not checked
    /// during parsing, but once the scenes are registered.
    /// </summary>
    public string? Scene { get; init; }
    /// <summary>
    /// Parse raises 0 to 60 when a screenshot is asked for, so 0 reaches the engine only without
    /// one.
    /// </summary>
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Width and Height change together: WithSize sets both from a single --size value.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Help { get; init; }

    /// <summary>Another content server instead of the embedded one (also from RELIEF_SERVER).</summary>
    public string? Server { get; init; }

    /// <summary>Reports the network as unreachable, to see the splash's notice and retry (also RELIEF_OFFLINE=1).</summary>
    public bool Offline { get; init; }

    /// <summary>The printed picture the simulated camera aims at when an AR scene opens (1-based; 0: none).</summary>
    public int Aim { get; init; }

    /// <summary>Seconds after which the simulated camera looks away from the picture it aims at (0: never).</summary>
    public float LookAwayAfter { get; init; }

    /// <summary>Accepts the terms of use at start, as the first-launch « J'accepte » button does (unattended demo runs).</summary>
    public bool AcceptTerms { get; init; }

    /// <summary>Echo every log line to the terminal, not only warnings and errors (the log file has them all).</summary>
    public bool Verbose { get; init; }

    /// <summary>
    /// "simulated", "webcam", "webcam:N" or "file:VIDEO" for every AR scene; null: « Réalité augmentée » uses the
    /// camera of the settings (the first webcam by default) and « Démo » the simulated desk.
    /// </summary>
    public string? Camera { get; init; }

    /// <summary>The real camera's field of view across the frame's longer side, in degrees; null: the stored one.</summary>
    public float? CameraFieldOfView { get; init; }

    /// <summary>Whether the real camera's tracked pose is smoothed ("--camera-smoothing on|off").</summary>
    public bool CameraSmoothing { get; init; } = true;

    /// <summary>A CSV file to write the real camera's tracked corners to, a line per frame ("--camera-trace FILE").</summary>
    public string? CameraTrace { get; init; }

    /// <summary>
    /// "--keep-page-until-cancel on|off": stores whether a page's content stays until « Autre page » is pressed even
    /// when the camera sees another page while it rests on the screen (null: the stored setting stands).
    /// </summary>
    public bool? KeepPageUntilCancel { get; init; }

    public const string Usage = """
        Relief — visionneuse de réalité augmentée pour l'imprimé

        usage : ./run [options]

          --scene NOM         démarrer dans cette scène plutôt que sur l'écran d'accueil
          --frames N          quitter après N images
          --screenshot FICHIER  enregistrer la dernière image en PNG (avec --frames, 60 par défaut)
          --size LxH          taille de la fenêtre en pixels (1280x720 par défaut ; réduite, dans les
                              mêmes proportions, si l'écran est plus petit)
          --server URL        utiliser ce serveur de contenu plutôt que le serveur intégré
                              (aussi la variable d'environnement RELIEF_SERVER)
          --offline           faire comme si le réseau était coupé (aussi RELIEF_OFFLINE=1)
          --aim N             dans les scènes de réalité augmentée, viser l'imprimé N au démarrage
          --look-away-after S dans les scènes de réalité augmentée, regarder ailleurs après S secondes
                              (le contenu vient alors se poser devant la caméra)
          --accept-terms      accepter les conditions d'utilisation au démarrage (démonstration sans écran)
          --camera SOURCE     la caméra de toutes les scènes : simulated, webcam, webcam:N (la N-ième),
                              file:VIDEO (une vidéo jouée en boucle) ; sans elle, « Réalité augmentée »
                              filme avec la caméra des paramètres (la première webcam) et « Démo »
                              avec la caméra simulée
          --camera-fov DEGRÉS champ de vision de la caméra sur le grand côté de l'image, tant qu'elle ne
                              l'a pas mesuré sur les pages qu'elle suit (celui des paramètres, 60 par défaut)
          --camera-smoothing on|off
                              lisser la position suivie de l'imprimé (on par défaut) ; off pour comparer
          --camera-trace FICHIER
                              écrire, pour chaque image de la caméra, les coins de l'imprimé suivi
                              (bruts et affichés) dans ce fichier CSV
          --keep-page-until-cancel on|off
                              on : le contenu d'une page reste jusqu'à « Autre page », même si la caméra voit
                              une autre page pendant qu'il est posé devant elle ; off (par défaut) : l'autre
                              page le remplace. Le réglage est gardé pour les lancements suivants.
          --verbose           afficher dans le terminal tout le journal, pas seulement les
                              avertissements et les erreurs (le fichier journal a tout)
          --help              cette aide

        Dans la fenêtre : F9 tourne la fenêtre entre paysage et portrait.
        Caméra simulée : flèches / WASD pour déplacer le téléphone, Q / E pour monter ou descendre,
        1 à 9 pour viser un imprimé, 0 pour regarder ailleurs. La souris fait le doigt :
        Ctrl + glisser pour pincer, Maj + glisser pour tourner à deux doigts ; la molette zoome sous le
        curseur (image plein écran, contenu posé devant la caméra), Maj + molette le tourne.
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} attend une valeur");
            o = a switch
            {
                "--help" or "-h" => o with { Help = true },
                "--scene" => o with { Scene = Value() },
                "--offline" => o with { Offline = true },
                "--verbose" or "-v" => o with { Verbose = true },
                "--frames" => o with { Frames = PositiveInt(a, Value()) },
                "--screenshot" => o with { Screenshot = Value() },
                "--size" => WithSize(o, Value()),
                "--server" => o with { Server = Value() },
                "--aim" => o with { Aim = PositiveInt(a, Value()) },
                "--look-away-after" => o with { LookAwayAfter = PositiveSeconds(a, Value()) },
                "--accept-terms" => o with { AcceptTerms = true },
                "--camera" => o with { Camera = CameraSpec(Value()) },
                "--camera-fov" => o with { CameraFieldOfView = FieldOfView(a, Value()) },
                "--camera-smoothing" => o with { CameraSmoothing = OnOff(a, Value()) },
                "--camera-trace" => o with { CameraTrace = Value() },
                "--keep-page-until-cancel" => o with { KeepPageUntilCancel = OnOff(a, Value()) },
                _ => throw new ArgumentException($"option inconnue : {a} (voir --help)"),
            };
        }
        if (o.Screenshot is not null && o.Frames == 0) o = o with { Frames = 60 };
        return o;
    }

    /// <summary>
    /// NumberStyles.None admits digits alone: "60" passes, while "+60", " 60", "1e3" and an empty
    /// string fail. A number too large for an int makes TryParse return false, so it ends in the
    /// same message as 0.
    /// </summary>
    private static int PositiveInt(string option, string value) =>
        int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture,
            out var n) && n > 0
            ? n
            : throw new ArgumentException($"{option} attend un nombre entier positif, pas « {value} »");

    /// <summary>
    /// Accepts digits with a point whatever the system's language: "2.5" passes, "2,5" and "-1" do
    /// not. The IsFinite test is needed because a very long number can parse as infinity, which is
    /// greater than zero.
    /// </summary>
    private static float PositiveSeconds(string option, string value) =>
        float.TryParse(value, System.Globalization.NumberStyles.AllowDecimalPoint,
            System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0f && float.IsFinite(s)
            ? s
            : throw new ArgumentException($"{option} attend un nombre de secondes positif, pas « {value} »");

    /// <summary>
    /// Checks the form only and returns the string whole, for CameraChoice.Install to interpret.
    /// Matching is case-sensitive, and "file:" must be followed by at least one character.
    /// </summary>
    private static string CameraSpec(string value) =>
        value is "simulated" or "webcam" || value.StartsWith("webcam:", StringComparison.Ordinal) ||
        (value.StartsWith("file:", StringComparison.Ordinal) && value.Length > "file:".Length)
            ? value
            : throw new ArgumentException($"--camera attend simulated, webcam, webcam:N ou file:VIDEO, pas « {value} »");

    /// <summary>
    /// Both bounds are allowed, so 10 and 160 pass and 9.9 does not. NaN and infinity fail the
    /// range pattern, so no separate finite test is needed here.
    /// </summary>
    private static float FieldOfView(string option, string value) =>
        float.TryParse(value, System.Globalization.NumberStyles.AllowDecimalPoint,
            System.Globalization.CultureInfo.InvariantCulture, out var d) && d is >= 10f and <= 160f
            ? d
            : throw new ArgumentException($"{option} attend un angle entre 10 et 160 degrés, pas « {value} »");

    /// <summary>
    /// Only the exact lower-case words are accepted; "On" or "true" throws.
    /// </summary>
    private static bool OnOff(string option, string value) => value switch
    {
        "on" => true,
        "off" => false,
        _ => throw new ArgumentException($"{option} attend on ou off, pas « {value} »"),
    };

    /// <summary>
    /// Replaces both dimensions or throws, so a half-read size is not kept.
    /// </summary>
    private static AppOptions WithSize(AppOptions o, string value)
    {
        // "800x600" gives two parts; "800" gives one and "1x2x3" gives three, and both are refused
        // below. "800x" gives an empty second part, which passes the count but is refused by
        // PositiveInt.
        var parts = value.Split('x', 'X');
        if (parts.Length != 2) throw new ArgumentException($"--size attend LARGEURxHAUTEUR, pas « {value} »");
        return o with { Width = PositiveInt("--size", parts[0]), Height = PositiveInt("--size", parts[1]) };
    }
}
