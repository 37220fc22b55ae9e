using System.Xml.Linq;

namespace Nubiro.Layout.Tests;

/// <summary>
/// The arrows the design forbids. Dependencies point one way: desktop references all; host_game may reference
/// sdk and engine; sdk only engine; engine none of ours and no window library; the backend stands alone; none of
/// them reaches a project under tests/.
/// </summary>
public class LayeringTests
{
    private const string Engine = "engine/Nubiro.Engine.csproj";
    private const string Sdk = "sdk/Nubiro.Sdk.csproj";
    private const string HostGame = "host_game/Nubiro.HostGame.csproj";
    private const string Desktop = "desktop/Nubiro.Desktop.csproj";
    private const string Backend = "backend/Nubiro.Backend.csproj";

    private static readonly string[] AppProjects = [Engine, Sdk, HostGame, Desktop, Backend];

    /// <summary>Window and graphics libraries the platform layer must not reference (the desktop plugs them in).</summary>
    private static readonly string[] WindowLibraries = ["Raylib-cs"];

    /// <summary>
    /// The only packages the platform layer may use: cryptography, text shaping and picture files. Anything else (a
    /// window, input or graphics library above all) belongs in the desktop.
    /// </summary>
    public static readonly string[] EnginePackages =
        ["BouncyCastle.Cryptography", "HarfBuzzSharp", "HarfBuzzSharp.NativeAssets.Linux", "StbImageSharp", "StbImageWriteSharp", BannedApiAnalyzer];

    /// <summary>The analyzer every shipped project builds with (Directory.Build.props); it runs in the build and ships nothing.</summary>
    public const string BannedApiAnalyzer = "Microsoft.CodeAnalysis.BannedApiAnalyzers";

    /// <summary>For each project: the projects it must not reach, and the packages it must not reference.</summary>
    public static readonly (string Project, string[] ForbiddenProjects, string[] ForbiddenPackages)[] Rules =
    [
        (Engine, [Sdk, HostGame, Desktop, Backend], WindowLibraries),
        (Sdk, [HostGame, Desktop, Backend], []),
        (HostGame, [Desktop, Backend], []),
        (Backend, [Engine, Sdk, HostGame, Desktop], []),
    ];

    /// <summary>The broken rules of a graph, one line each; empty when it keeps them all.</summary>
    public static List<string> Violations(ProjectGraph graph)
    {
        var found = new List<string>();
        foreach (var (name, forbiddenProjects, forbiddenPackages) in Rules)
        {
            var project = graph.Find(name);
            if (project is null) { found.Add(name + ": the project file is missing, so its rule cannot be checked"); continue; }
            var reachable = graph.Reachable(project);
            foreach (var target in forbiddenProjects)
                if (reachable.TryGetValue(target, out var via))
                    found.Add(name + " must not reference " + target + " (" + string.Join(" -> ", via) + ")");
            foreach (var package in project.PackageReferences)
                if (forbiddenPackages.Contains(package, StringComparer.OrdinalIgnoreCase))
                    found.Add(name + " must not reference the package " + package);
        }
        // What ships carries no test code: no project of the app reaches one under tests/ (the window tests' state
        // writer, the backend's test controls, ...); the tests hand those in themselves.
        foreach (var name in AppProjects)
            if (graph.Find(name) is { } app)
                foreach (var (target, via) in graph.Reachable(app))
                    if (target.StartsWith("tests/", StringComparison.Ordinal))
                        found.Add(name + " must not reference " + target + " (" + string.Join(" -> ", via) + ")");
        if (graph.Find(Engine) is { } engine)
            foreach (var package in engine.PackageReferences)
                if (!EnginePackages.Contains(package, StringComparer.OrdinalIgnoreCase) && !WindowLibraries.Contains(package, StringComparer.OrdinalIgnoreCase))
                    found.Add(Engine + " may reference only the packages " + string.Join(", ", EnginePackages) + "; not " + package);
        // What ships is built with the banned-API list.
        foreach (var name in AppProjects)
            if (graph.Find(name) is { } shipped && !shipped.PackageReferences.Contains(BannedApiAnalyzer, StringComparer.OrdinalIgnoreCase))
                found.Add(name + " ships, so it must build with " + BannedApiAnalyzer);
        // A reference to a project file that does not exist would hide an arrow.
        foreach (var project in graph.Projects)
            foreach (var target in project.ProjectReferences)
                if (!File.Exists(target))
                    found.Add(project.Name + " references " + graph.NameOf(target) + ", which does not exist");
        return found;
    }

    [Fact]
    public void No_project_references_what_the_design_forbids()
    {
        var graph = ProjectGraph.Load(RepoFiles.Root, AppProjects);
        foreach (var name in AppProjects) Assert.NotNull(graph.Find(name));
        var violations = Violations(graph);
        Assert.True(violations.Count == 0, "Forbidden references:\n" + string.Join("\n", violations));
    }

    // (project that gets the planted arrow, what it references, kind, expected violation)
    [Theory]
    [InlineData(Engine, "../sdk/Nubiro.Sdk.csproj", "project", "engine/Nubiro.Engine.csproj must not reference sdk/Nubiro.Sdk.csproj")]
    [InlineData(Engine, "Raylib-cs", "package", "engine/Nubiro.Engine.csproj must not reference the package Raylib-cs")]
    [InlineData(Sdk, "../host_game/Nubiro.HostGame.csproj", "project", "sdk/Nubiro.Sdk.csproj must not reference host_game/Nubiro.HostGame.csproj")]
    [InlineData(Sdk, "../backend/Nubiro.Backend.csproj", "project", "sdk/Nubiro.Sdk.csproj must not reference backend/Nubiro.Backend.csproj")]
    [InlineData(Backend, "../engine/Nubiro.Engine.csproj", "project", "backend/Nubiro.Backend.csproj must not reference engine/Nubiro.Engine.csproj")]
    [InlineData(HostGame, "../desktop/Nubiro.Desktop.csproj", "project", "host_game/Nubiro.HostGame.csproj must not reference desktop/Nubiro.Desktop.csproj")]
    // Test code the tests hand in, which nothing shipped may carry.
    [InlineData(Desktop, "../tests/TestState/Nubiro.TestState.csproj", "project", "desktop/Nubiro.Desktop.csproj must not reference tests/TestState/Nubiro.TestState.csproj")]
    [InlineData(Backend, "../tests/BackendTestMode/Nubiro.Backend.TestMode.csproj", "project", "backend/Nubiro.Backend.csproj must not reference tests/BackendTestMode/Nubiro.Backend.TestMode.csproj")]
    public void A_planted_forbidden_arrow_is_found(string project, string include, string kind, string expected)
    {
        using var copy = new RepoCopy();
        copy.AddReference(project, include, kind);
        var violations = Violations(ProjectGraph.Load(copy.Root, AppProjects));
        Assert.Contains(violations, v => v.StartsWith(expected, StringComparison.Ordinal));
    }

    [Theory]
    // An arrow added where MSBuild picks it up without the project file saying so.
    [InlineData("sdk/Directory.Build.targets", "../host_game/Nubiro.HostGame.csproj", "project", "sdk/Nubiro.Sdk.csproj must not reference host_game/Nubiro.HostGame.csproj")]
    [InlineData("engine/Directory.Build.props", "Raylib-cs", "package", "engine/Nubiro.Engine.csproj must not reference the package Raylib-cs")]
    [InlineData("Directory.Build.props", "$(MSBuildThisFileDirectory)desktop/Nubiro.Desktop.csproj", "project", "engine/Nubiro.Engine.csproj must not reference desktop/Nubiro.Desktop.csproj")]
    // A window library by another name is still not the platform layer's.
    [InlineData("engine/Nubiro.Engine.csproj", "Silk.NET.Windowing", "package", "engine/Nubiro.Engine.csproj may reference only the packages")]
    public void A_planted_arrow_in_an_imported_file_is_found(string file, string include, string kind, string expected)
    {
        using var copy = new RepoCopy();
        copy.AddToImport(file, include, kind);
        var violations = Violations(ProjectGraph.Load(copy.Root, AppProjects));
        Assert.Contains(violations, v => v.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void An_arrow_through_another_project_is_found_with_its_path()
    {
        using var copy = new RepoCopy();
        // sdk -> engine is allowed; engine -> host_game is not, and sdk then reaches host_game through it.
        copy.AddReference(Engine, "../host_game/Nubiro.HostGame.csproj", "project");
        var violations = Violations(ProjectGraph.Load(copy.Root, AppProjects));
        Assert.Contains("sdk/Nubiro.Sdk.csproj must not reference host_game/Nubiro.HostGame.csproj (sdk/Nubiro.Sdk.csproj -> engine/Nubiro.Engine.csproj -> host_game/Nubiro.HostGame.csproj)", violations);
    }

    [Fact]
    public void A_shipped_project_that_leaves_out_the_banned_list_is_found()
    {
        using var copy = new RepoCopy();
        // A folder's own Directory.Build.props, which MSBuild picks up first, turns the list off before the root's.
        copy.Write("backend/Directory.Build.props",
            "<Project><PropertyGroup><IsShippedCode>false</IsShippedCode></PropertyGroup><Import Project=\"../Directory.Build.props\" /></Project>");
        var violations = Violations(ProjectGraph.Load(copy.Root, AppProjects));
        Assert.Contains("backend/Nubiro.Backend.csproj ships, so it must build with " + BannedApiAnalyzer, violations);
    }

    [Fact]
    public void Every_project_is_in_the_solution()
    {
        var solution = XDocument.Load(Path.Combine(RepoFiles.Root, RepoFiles.SolutionName));
        var listed = solution.Descendants("Project").Select(p => ((string?)p.Attribute("Path") ?? "").Replace('\\', '/')).ToHashSet(StringComparer.Ordinal);
        var missing = RepoFiles.ProjectFiles(RepoFiles.Root).Select(f => RepoFiles.Relative(RepoFiles.Root, f)).Where(p => !listed.Contains(p)).ToList();
        Assert.True(missing.Count == 0, "Not in " + RepoFiles.SolutionName + " (so not built or tested): " + string.Join(", ", missing));
    }

    /// <summary>The app's project files copied to a throw-away folder, where a test may plant a reference.</summary>
    private sealed class RepoCopy : IDisposable
    {
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "nubiro-layout-" + Guid.NewGuid().ToString("N"));

        public RepoCopy()
        {
            // The project files and every file MSBuild imports on its own (Directory.Build.*, the central package versions, the SDK's pin).
            var imported = new[] { "Directory.Build.props", "Directory.Build.targets", "Directory.Packages.props", "global.json" }
                .Select(f => Path.Combine(RepoFiles.Root, f)).Where(File.Exists);
            var nested = Directory.EnumerateFiles(RepoFiles.Root, "Directory.Build.*", SearchOption.AllDirectories)
                .Where(f => !RepoFiles.Relative(RepoFiles.Root, f).Split('/').Any(s => s is "bin" or "obj" || s.StartsWith('.')));
            foreach (var file in RepoFiles.ProjectFiles(RepoFiles.Root).Concat(imported).Concat(nested).Distinct())
            {
                var target = Path.Combine(Root, RepoFiles.Relative(RepoFiles.Root, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        public void AddReference(string project, string include, string kind)
        {
            var path = Path.Combine(Root, project);
            var doc = XDocument.Load(path);
            doc.Root!.Add(new XElement("ItemGroup", new XElement(kind == "project" ? "ProjectReference" : "PackageReference", new XAttribute("Include", include))));
            doc.Save(path);
        }

        /// <summary>Adds a reference to a file MSBuild imports (made when missing, as a bare project).</summary>
        public void AddToImport(string file, string include, string kind)
        {
            var path = Path.Combine(Root, file);
            var doc = File.Exists(path) ? XDocument.Load(path) : new XDocument(new XElement("Project"));
            doc.Root!.Add(new XElement("ItemGroup", new XElement(kind == "project" ? "ProjectReference" : "PackageReference", new XAttribute("Include", include))));
            doc.Save(path);
        }

        public void Write(string file, string text) => File.WriteAllText(Path.Combine(Root, file), text);

        public void Dispose()
        {
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }
}
