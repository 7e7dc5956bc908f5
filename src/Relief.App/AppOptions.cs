namespace Relief;

/// <summary>The viewer's command line.</summary>
public sealed record AppOptions
{
    public string? Scene { get; init; }
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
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

    public const string Usage = """
        Relief — visionneuse de réalité augmentée pour l'imprimé

        usage: ./run [options]

          --scene NAME        start in that scene instead of the splash
          --frames N          quit after N frames
          --screenshot FILE   save the last frame as a PNG (with --frames)
          --size WxH          window size in pixels (default 1280x720)
          --server URL        use that content server instead of the embedded one
                              (also the RELIEF_SERVER environment variable)
          --offline           act as if the network were down (also RELIEF_OFFLINE=1)
          --aim N             in the AR scenes, aim the simulated camera at printed picture N
          --look-away-after S in the AR scenes, look away from the aimed picture after S seconds
                              (the content then comes to rest in front of the camera)
          --help              this text

        In the window: F9 turns the window between landscape and portrait.
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            o = a switch
            {
                "--help" or "-h" => o with { Help = true },
                "--scene" => o with { Scene = Value() },
                "--offline" => o with { Offline = true },
                "--frames" => o with { Frames = PositiveInt(a, Value()) },
                "--screenshot" => o with { Screenshot = Value() },
                "--size" => WithSize(o, Value()),
                "--server" => o with { Server = Value() },
                "--aim" => o with { Aim = PositiveInt(a, Value()) },
                "--look-away-after" => o with { LookAwayAfter = PositiveSeconds(a, Value()) },
                _ => throw new ArgumentException($"unknown option {a} (see --help)"),
            };
        }
        if (o.Screenshot is not null && o.Frames == 0) o = o with { Frames = 60 };
        return o;
    }

    private static int PositiveInt(string option, string value) =>
        int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture,
            out var n) && n > 0
            ? n
            : throw new ArgumentException($"{option} wants a positive whole number, not '{value}'");

    private static float PositiveSeconds(string option, string value) =>
        float.TryParse(value, System.Globalization.NumberStyles.AllowDecimalPoint,
            System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0f && float.IsFinite(s)
            ? s
            : throw new ArgumentException($"{option} wants a positive number of seconds, not '{value}'");

    private static AppOptions WithSize(AppOptions o, string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length != 2) throw new ArgumentException($"--size wants WIDTHxHEIGHT, not '{value}'");
        return o with { Width = PositiveInt("--size", parts[0]), Height = PositiveInt("--size", parts[1]) };
    }
}
