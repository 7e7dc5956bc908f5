namespace Relief.Shell;

/// <summary>
/// What each shipped package is to a reader of the credits, in French. A package the build ships and this table
/// does not describe still shows (by its identifier and declared licence); a test makes sure none is missing.
/// </summary>
public static class ComponentDescriptions
{
    /// <param name="licence">The licence to show when the package declares none, or a native library it carries
    /// has its own.</param>
    public sealed record Description(string name, string role, string? licence = null);

    public static readonly IReadOnlyDictionary<string, Description> Packages = new Dictionary<string, Description>
    {
        ["Microsoft.NETCore.App"] = new(".NET", "environnement d'exécution", "MIT"),
        ["Microsoft.AspNetCore.App"] = new("ASP.NET Core", "serveur de contenu intégré", "MIT"),
        ["Raylib-cs"] = new("Raylib-cs et raylib", "fenêtre, dessin et son", "Zlib"),
        ["OpenCvSharp4"] = new("OpenCvSharp", "reconnaissance et suivi des pages"),
        ["OpenCvSharp4.official.runtime.linux-x64"] = new("OpenCV", "bibliothèque native de vision"),
        ["AssimpNet"] = new("AssimpNet et Assimp", "lecture des modèles 3D", "MIT ; Assimp : BSD-3-Clause"),
        ["NLayer"] = new("NLayer", "décodage des sons MP3"),
        ["StbImageSharp"] = new("StbImageSharp", "décodage des images"),
        ["StbImageWriteSharp"] = new("StbImageWriteSharp", "écriture des images", "domaine public"),
        ["Npgsql"] = new("Npgsql", "stockage PostgreSQL du serveur"),
        ["System.IO.Hashing"] = new("System.IO.Hashing", "versions des documents du serveur"),
        ["SkiaSharp"] = new("SkiaSharp et Skia", "dessin des pages de la démonstration", "MIT ; Skia : BSD-3-Clause"),
        ["SkiaSharp.NativeAssets.Linux"] = new("SkiaSharp et Skia", "dessin des pages de la démonstration",
            "MIT ; Skia : BSD-3-Clause"),
        ["SkiaSharp.NativeAssets.macOS"] = new("SkiaSharp et Skia", "dessin des pages de la démonstration",
            "MIT ; Skia : BSD-3-Clause"),
        ["SkiaSharp.NativeAssets.Win32"] = new("SkiaSharp et Skia", "dessin des pages de la démonstration",
            "MIT ; Skia : BSD-3-Clause"),
        ["Microsoft.Data.Sqlite.Core"] = new("Microsoft.Data.Sqlite", "stockage SQLite (historique, cache, serveur)"),
        ["SQLitePCLRaw.bundle_e_sqlite3"] = new("SQLitePCLRaw et SQLite", "liaison avec SQLite"),
        ["SQLitePCLRaw.core"] = new("SQLitePCLRaw et SQLite", "liaison avec SQLite"),
        ["SQLitePCLRaw.provider.e_sqlite3"] = new("SQLitePCLRaw et SQLite", "liaison avec SQLite"),
        ["SQLitePCLRaw.lib.e_sqlite3"] = new("SQLitePCLRaw et SQLite", "liaison avec SQLite",
            "Apache-2.0 ; SQLite : domaine public"),
        ["Microsoft.Extensions.DependencyInjection.Abstractions"] = new(".NET Extensions", "services du serveur"),
        ["Microsoft.Extensions.Logging.Abstractions"] = new(".NET Extensions", "services du serveur"),
    };

    /// <summary>What the viewer uses from the system (installed by scripts/setup), not shipped by the build.</summary>
    public static readonly IReadOnlyList<ShippedComponent> System =
    [
        new("FFmpeg", "décodage des vidéos et des sons", "LGPL-2.1 ou GPL-2.0 selon la version installée"),
        new("DejaVu", "police de caractères", "licence Bitstream Vera et domaine public"),
        new("minizip", "archives des modèles 3D", "Zlib"),
    ];
}
