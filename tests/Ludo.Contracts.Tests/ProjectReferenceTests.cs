/*
 * Reads every project file in the repository and checks the layering rules against it. Read builds
 * a map from project name to its references, packages and SDK, and Reachable walks that map to
 * find everything a project depends on, with the path that leads there. The theories compare the
 * result with the two tables of forbidden names, while the first fact makes sure the map holds the
 * expected projects, since the other checks would mean little without it.
 */
using System.Xml.Linq;

namespace Ludo.Contracts.Tests;

/// <summary>
/// The layers as the project files state them. A reference is forbidden whether it is made directly or through
/// another project, since either way the forbidden code is then one call away.
/// </summary>
public sealed class ProjectReferenceTests
{
    const string Contracts = "Ludo.Contracts", Rules = "Ludo.Rules", Engine = "Ludo.Engine", Game = "Ludo.Game", Net = "Ludo.Net",
        Server = "Ludo.Server", Desktop = "Ludo.Desktop";

    /// <summary>
    /// Desktop has no row in either table, but being listed here has its location and its freedom
    /// from test code checked.
    /// </summary>
    static readonly string[] Shipped = [Contracts, Rules, Engine, Game, Net, Server, Desktop];

    /// <summary>Each shipped project and what it may never reach; "*" is every other project of ours.</summary>
    public static TheoryData<string, string[]> Forbidden => new()
    {
        { Contracts, ["*"] },
        { Rules, ["*"] },
        { Engine, [Game, Server, Desktop, Net] },
        { Game, [Desktop, Net, Server] },
        { Net, [Game, Server, Desktop] },
        { Server, [Engine, Game, Desktop, Net] },
    };

    /// <summary>Packages a project may not reach: the bottom layers take none, the game no window, widget, network or web stack.</summary>
    public static TheoryData<string, string[]> ForbiddenPackages => new()
    {
        { Contracts, ["*"] },
        { Rules, ["*"] },
        { Engine, ["*"] },
        { Game, ["MonoGame.", "Myra", "FontStashSharp", "Microsoft.AspNetCore.", "Microsoft.Data.", "Npgsql"] },
        { Server, ["MonoGame.", "Myra", "FontStashSharp", "Microsoft.AspNetCore.SignalR.Client"] },
    };

    /// <summary>
    /// Path is relative to the repository root with forward slashes on every system, so the tests
    /// can compare it with "src/...".
    /// </summary>
    sealed record ProjectFile(string Name, string Path, IReadOnlyList<string> References, IReadOnlyList<string> Packages, string Sdk);

    /// <summary>
    /// The files are read once, on first use, and the theory cases share the map.
    /// </summary>
    static readonly Lazy<Dictionary<string, ProjectFile>> Projects = new(Read);

    static Dictionary<string, ProjectFile> Read()
    {
        // Tests run from a build output folder, so this climbs until it meets the folder holding
        // Ludo.slnx.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Ludo.slnx"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("No Ludo.slnx above " + AppContext.BaseDirectory);

        // Build output may hold project files too. The test covers each part of the absolute path,
        // so the checkout itself must not lie under a folder named bin or obj.
        var files = Directory.EnumerateFiles(root.FullName, "*.csproj", SearchOption.AllDirectories)
            .Where(f => !f.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"));
        var byPath = new Dictionary<string, ProjectFile>();
        foreach (var file in files)
        {
            var xml = XDocument.Load(file);
            var dir = Path.GetDirectoryName(file)!;
            // An Include is relative to its own project's folder and may use backslashes, which
            // are no separators on Unix. From src/Ludo.Game, "..\Ludo.Engine\Ludo.Engine.csproj"
            // becomes "Ludo.Engine", the key used in the map.
            var references = xml.Descendants("ProjectReference")
                .Select(r => Path.GetFileNameWithoutExtension(Path.GetFullPath(Path.Combine(dir, ((string?)r.Attribute("Include") ?? "").Replace('\\', '/')))))
                .ToList();
            // Framework references count as packages, so a reference to Microsoft.AspNetCore.App
            // is caught by the "Microsoft.AspNetCore." prefix.
            var packages = xml.Descendants("PackageReference").Concat(xml.Descendants("FrameworkReference"))
                .Select(p => (string?)p.Attribute("Include") ?? "").ToList();
            var project = new ProjectFile(Path.GetFileNameWithoutExtension(file), Path.GetRelativePath(root.FullName, file).Replace('\\', '/'),
                references, packages, (string?)xml.Root?.Attribute("Sdk") ?? "");
            // Keyed by file name alone: of two projects with the same name, the one read later
            // stays.
            byPath[project.Name] = project;
        }
        return byPath;
    }

    /// <summary>Every project reachable from <paramref name="start"/>, each with the chain that reaches it.</summary>
    static Dictionary<string, string> Reachable(string start)
    {
        var projects = Projects.Value;
        var chains = new Dictionary<string, string>();
        var queue = new Queue<(string Name, string Chain)>([(start, start)]);
        // Breadth first, so the recorded chain is a shortest one. TryAdd lets each name in once,
        // which also ends the walk on a cycle. A reference with no project file in the map is
        // recorded but not followed.
        while (queue.TryDequeue(out var at))
            foreach (var next in projects[at.Name].References)
                if (chains.TryAdd(next, at.Chain + " -> " + next) && projects.ContainsKey(next))
                    queue.Enqueue((next, chains[next]));
        return chains;
    }

    [Fact]
    public void EveryLayerIsWhereTheRulesLookForIt()
    {
        // A rule about a project that is not there would pass for nothing.
        Assert.All(Shipped, name => Assert.Equal($"src/{name}/{name}.csproj", Projects.Value.GetValueOrDefault(name)?.Path));
        // A known reference must be found, otherwise a reader that returned no references would
        // let every layer rule pass.
        Assert.Contains(Engine, Reachable(Game).Keys);
    }

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void NoProjectReachesALayerAboveOrBesideIt(string project, string[] forbidden)
    {
        var reached = Reachable(project);
        // With "*", anything reached is bad except the project itself, which can only turn up
        // through a cycle. The values are chains, so a failure shows the way to the forbidden
        // project.
        var bad = reached.Where(r => forbidden.Contains("*") ? r.Key != project : forbidden.Contains(r.Key)).Select(r => r.Value).ToList();
        Assert.True(bad.Count == 0, "Forbidden references: " + string.Join("; ", bad));
    }

    [Fact]
    public void NoShippedProjectReachesTestCode()
    {
        foreach (var name in Shipped)
        {
            // Names without a project file have no path to judge and are skipped.
            var bad = Reachable(name).Where(r => Projects.Value.TryGetValue(r.Key, out var p) && !p.Path.StartsWith("src/", StringComparison.Ordinal))
                .Select(r => r.Value).ToList();
            Assert.True(bad.Count == 0, "Shipped code reaches test or bench code: " + string.Join("; ", bad));
        }
    }

    [Theory]
    [MemberData(nameof(ForbiddenPackages))]
    public void NoProjectReachesAForbiddenPackage(string project, string[] forbidden)
    {
        // Reachable leaves out its starting point, so the project is appended to have its own
        // packages checked. Names missing from the map are dropped before they are used as keys.
        var bad = Reachable(project).Keys.Append(project).Where(Projects.Value.ContainsKey)
            .SelectMany(name => Projects.Value[name].Packages.Select(package => (name, package)))
            .Where(p => forbidden.Any(f => f == "*" || p.package.StartsWith(f, StringComparison.Ordinal)))
            .Select(p => p.name + " uses " + p.package).ToList();
        Assert.True(bad.Count == 0, "Forbidden packages: " + string.Join("; ", bad));
        // A different SDK, such as the web one, can bring in a framework without any reference in
        // the file, so the package list alone would not show it.
        if (forbidden.Contains("*")) Assert.Equal("Microsoft.NET.Sdk", Projects.Value[project].Sdk);
    }
}
