using System.Text;

namespace Relief.Shell;

/// <summary>
/// The components the viewer is made of, from the list the build embeds (every package it copies into its output,
/// with the licence the package declares) and the system components it calls.
/// </summary>
public static class ShippedComponents
{
    /// <summary>Package identifier, version and declared licence, as the build lists them.</summary>
    public sealed record Package(string id, string version, string licence);

    public static IReadOnlyList<Package> Packages() => packages.Value;

    private static readonly Lazy<IReadOnlyList<Package>> packages = new(ReadPackages);

    private static IReadOnlyList<Package> ReadPackages()
    {
        using var stream = typeof(ShippedComponents).Assembly.GetManifestResourceStream("Relief.ShippedPackages");
        if (stream is null) return [];
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var list = new List<Package>();
        while (reader.ReadLine() is { } line)
        {
            var cells = line.Split('\t');
            if (cells.Length < 2 || cells[0].Length == 0) continue;
            var licence = cells.Length > 2 ? cells[2].Trim() : "";
            list.Add(new Package(cells[0], cells[1], licence));
        }
        return list;
    }

    /// <summary>One line per component: packages sharing a name are shown once, then the system components.</summary>
    public static IReadOnlyList<ShippedComponent> All()
    {
        var shown = new List<ShippedComponent>();
        foreach (var package in Packages())
        {
            ComponentDescriptions.Packages.TryGetValue(package.id, out var description);
            var licence = description?.licence ?? (package.licence.Length > 0 ? package.licence : "licence non déclarée");
            var component = new ShippedComponent(description?.name ?? package.id, description?.role ?? "", licence);
            if (!shown.Exists(c => c.name == component.name)) shown.Add(component);
        }
        shown.Sort((a, b) => string.Compare(a.name, b.name, StringComparison.OrdinalIgnoreCase));
        shown.AddRange(ComponentDescriptions.System);
        return shown;
    }

    /// <summary>The list as rich text for the credits and licences screens.</summary>
    public static string RichText()
    {
        var text = new StringBuilder();
        foreach (var c in All())
        {
            text.Append("<b>").Append(c.name).Append("</b>");
            if (c.role.Length > 0) text.Append(" — ").Append(c.role);
            text.Append('\n').Append("Licence : ").Append(c.licence).Append("\n\n");
        }
        return text.ToString().TrimEnd('\n');
    }
}
