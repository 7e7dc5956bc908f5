namespace Relief.Server.Studio;

/// <summary>The publishing studio under "/studio": every address but the sign-in page and its two files needs a session.</summary>
internal static class StudioEndpoints
{
    public static void Map(WebApplication app)
    {
        var studio = app.MapGroup(StudioPaths.Root)
            .RequireAuthorization(StudioSecurity.Operators)
            .AddEndpointFilter(StudioSecurity.RequireFormToken);
        StudioAssets.Map(studio);
        SignInEndpoints.Map(studio);
        PagesEndpoints.Map(studio);
        NewPageEndpoints.Map(studio);
        PageEditorEndpoints.Map(studio);
        ChromaEndpoints.Map(studio);
        ModelLayer.Map(studio);
        GameLayerEndpoints.Map(studio);
        PublishEndpoints.Map(studio);
        GamesEndpoints.Map(studio);
        ScansEndpoints.Map(studio);
    }
}
