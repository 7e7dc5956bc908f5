namespace Relief.Server;

/// <summary>Layout of a data folder: the SQLite file next to the media folder.</summary>
internal sealed class DataPaths
{
    public DataPaths(string dataDirectory)
    {
        Root = Path.GetFullPath(dataDirectory);
        Media = Path.Combine(Root, "media");
        Database = Path.Combine(Root, "relief.db");
        Directory.CreateDirectory(Media);
    }

    public string Root { get; }
    public string Media { get; }
    public string Database { get; }

    public string MarkerMediaFolder(string markerId) => Path.Combine(Media, "markers", markerId);
    public string AppMediaFolder(string appName) => Path.Combine(Media, "apps", appName);
    public string UploadFolder => Path.Combine(Media, "uploads");
    public string DraftMediaFolder(string pageId) => Path.Combine(Media, "drafts", pageId);
    public string StudioIncoming => Path.Combine(Root, "studio-incoming");
    public string DemoCacheFolder => Path.Combine(Root, "demo-cache");
}
