using Relief.Engine.Core;

namespace Relief.Engine.Platform;

/// <summary>
/// The files and folders the app keeps between runs. Whatever is found damaged in their place (a file where a folder
/// belongs, a folder where a file belongs, a database that does not open) is moved aside next to itself rather than
/// deleted, the app goes on with a fresh one, and the reset is noted in <see cref="DataResets"/> for the user.
/// </summary>
public static class KeptFiles
{
    /// <summary>Makes sure <paramref name="folder"/> is a folder; something else standing there is moved aside.</summary>
    public static void EnsureFolder(string folder, string what)
    {
        // The nearest of the folder and its parents that is not a folder: a file there stops every folder below it.
        for (var at = Path.GetFullPath(folder); at is not null && !Directory.Exists(at); at = Path.GetDirectoryName(at))
        {
            if (!File.Exists(at)) continue;
            MoveAside(at, what, "a file stands where a folder belongs");
            break;
        }
        Directory.CreateDirectory(folder);
    }

    /// <summary>Renames a damaged file or folder to "NAME.unreadable-TIME" beside it; returns the new path.</summary>
    public static string MoveAside(string path, string what, string reason)
    {
        var stem = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
        var aside = stem;
        // Two resets within a second: the second keeps a copy of its own.
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{stem}-{n}";
        var isFolder = Directory.Exists(path) && !File.Exists(path);
        if (isFolder) Directory.Move(path, aside);
        else File.Move(path, aside);
        Debug.LogWarning($"{what}: the {(isFolder ? "folder" : "file")} {path} could not be read ({reason}); moved to {aside}, a new one started");
        DataResets.Current.Note(what);
        return aside;
    }
}
