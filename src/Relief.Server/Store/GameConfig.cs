namespace Relief.Server.Store;

/// <summary>
/// How the server decides the plays of one "Jeu" layer of a marker. A game with dates is open from
/// <see cref="StartsOn"/> to <see cref="EndsOn"/>, both days included, in the server's time zone.
/// </summary>
internal sealed record GameConfig(
    string MarkerId, int LayerIndex, GameMode Mode, double WinChance, int? Stock, int ErrorCode, string ErrorText,
    DateOnly? StartsOn = null, DateOnly? EndsOn = null)
{
    /// <summary>Error code of a game answered outside its dates.</summary>
    public const int ClosedCode = 20;

    /// <summary>Whether the game is outside its dates on <paramref name="today"/>.</summary>
    public bool IsClosedOn(DateOnly today) => today < StartsOn || today > EndsOn;

    /// <summary>The game as it plays on <paramref name="today"/>: outside its dates, an error game that says when it runs.</summary>
    public GameConfig On(DateOnly today)
    {
        if (Mode == GameMode.Error || !IsClosedOn(today))
            return this;
        var text = today < StartsOn
            ? $"Ce jeu commence le {StartsOn.Value.ToString("d MMMM yyyy", French)}."
            : $"Ce jeu s'est terminé le {EndsOn!.Value.ToString("d MMMM yyyy", French)}.";
        return this with { Mode = GameMode.Error, ErrorCode = ClosedCode, ErrorText = text };
    }

    public static DateOnly Today() => DateOnly.FromDateTime(DateTime.Now);

    private static readonly System.Globalization.CultureInfo French = System.Globalization.CultureInfo.GetCultureInfo("fr-FR");
}

internal enum GameMode
{
    /// <summary>Each play wins with <see cref="GameConfig.WinChance"/> while prizes are in stock.</summary>
    Chance,
    AlwaysWin,
    AlwaysLose,
    /// <summary>The game reports an error (closed, misconfigured) instead of a play.</summary>
    Error,
}
