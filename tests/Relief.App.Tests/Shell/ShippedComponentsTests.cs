/*
 * Checks the viewer's list of third-party components against what its build really carries, so
 * that a package added without an entry fails here. PackagesTheViewerShips walks the dependency
 * graph in the tests' deps.json, and the tests compare the result with ShippedComponents and
 * ComponentDescriptions.
 */
using System.Text.Json;
using Relief.Shell;

namespace Relief.App.Tests.Shell;

public class ShippedComponentsTests
{
    /// <summary>Every package with files in the viewer's output, from the dependency graph the runtime loads.</summary>
    private static HashSet<string> PackagesTheViewerShips()
    {
        var deps = Path.Combine(AppContext.BaseDirectory, "Relief.App.Tests.deps.json");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(deps));
        var target = doc.RootElement.GetProperty("targets").EnumerateObject().First().Value;
        var libraries = doc.RootElement.GetProperty("libraries");
        var shipped = new HashSet<string>();
        // The walk starts at the viewer and not at the test project, which keeps packages used by
        // the tests alone out of the result.
        var pending = new Stack<string>(["Relief.App/1.0.0"]);
        var seen = new HashSet<string>();
        while (pending.TryPop(out var key))
        {
            // A package reached by several paths is handled once, and a key absent from the target
            // is skipped.
            if (!seen.Add(key) || !target.TryGetProperty(key, out var node)) continue;
            var isPackage = libraries.GetProperty(key).GetProperty("type").GetString() == "package";
            // A file named "_._" is an empty placeholder, so a package with nothing else ships no
            // files.
            var hasFiles = node.EnumerateObject().Any(p => p.Name is "runtime" or "native" or "runtimeTargets" &&
                p.Value.EnumerateObject().Any(f => !f.Name.EndsWith("_._")));
            // Keys read "name/version": "Foo/1.2.3" is kept as "Foo".
            if (isPackage && hasFiles) shipped.Add(key[..key.IndexOf('/')]);
            if (node.TryGetProperty("dependencies", out var dependencies))
                foreach (var d in dependencies.EnumerateObject()) pending.Push(d.Name + "/" + d.Value.GetString());
        }
        return shipped;
    }

    [Fact]
    public void The_list_names_every_shipped_package_with_its_licence_and_a_description()
    {
        var listed = ShippedComponents.Packages().Select(p => p.id).ToHashSet();
        var shipped = PackagesTheViewerShips();
        // An empty walk would satisfy the next check without testing anything.
        Assert.NotEmpty(shipped);
        // One direction only: the list may hold more than the graph, such as the two frameworks
        // below.
        Assert.Empty(shipped.Except(listed));
        Assert.Contains("Microsoft.AspNetCore.App", listed);
        Assert.Contains("Microsoft.NETCore.App", listed);
        Assert.All(listed, id => Assert.True(ComponentDescriptions.Packages.ContainsKey(id), id + " has no description"));
        Assert.All(ShippedComponents.All(), c => Assert.False(string.IsNullOrWhiteSpace(c.licence) ||
            c.licence == "licence non déclarée", c.name));
    }

    [Fact]
    public void The_list_names_the_system_components_the_viewer_runs_with()
    {
        var names = ShippedComponents.All().Select(c => c.name).ToList();
        foreach (var name in new[] { "FFmpeg", "DejaVu", "minizip", "OpenCV", "Raylib-cs et raylib", "ASP.NET Core",
                     "AssimpNet et Assimp", "NLayer", "Npgsql", "SQLitePCLRaw et SQLite", "StbImageSharp" })
            Assert.Contains(name, names);
        Assert.Equal(names.Count, names.Distinct().Count());
    }
}
