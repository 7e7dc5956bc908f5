namespace Relief.Server.Studio;

/// <summary>The studio's addresses.</summary>
internal static class StudioPaths
{
    public const string Root = "/studio";
    public const string Home = "/studio/";
    public const string SignIn = "/studio/connexion";
    public const string SignOut = "/studio/deconnexion";
    public const string Stylesheet = "/studio/studio.css";
    public const string Script = "/studio/studio.js";

    /// <summary>Where to go back after signing in: a studio address of this server only, never another site.</summary>
    public static string SafeReturn(string? back) =>
        back is not null && back.StartsWith(Home, StringComparison.Ordinal) && !back.StartsWith("//", StringComparison.Ordinal)
            && !back.Contains('\\') && Uri.TryCreate(back, UriKind.Relative, out _)
            ? back
            : Home;
}
