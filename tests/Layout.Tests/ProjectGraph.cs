using System.Xml.Linq;

namespace Nubiro.Layout.Tests;

/// <summary>One project file: its name (path from the root, forward slashes) and what it references.</summary>
public sealed record ProjectFile(string Name, string Path, IReadOnlyList<string> ProjectReferences, IReadOnlyList<string> PackageReferences);

/// <summary>The project files under one root and their reference arrows, read from the files themselves.</summary>
public sealed class ProjectGraph
{
    private readonly Dictionary<string, ProjectFile> _byPath;

    private ProjectGraph(string root, Dictionary<string, ProjectFile> byPath)
    {
        Root = root;
        _byPath = byPath;
    }

    public string Root { get; }

    public IEnumerable<ProjectFile> Projects => _byPath.Values.OrderBy(p => p.Name, StringComparer.Ordinal);

    public static ProjectGraph Load(string root)
    {
        root = System.IO.Path.GetFullPath(root);
        var map = new Dictionary<string, ProjectFile>(StringComparer.Ordinal);
        foreach (var file in RepoFiles.ProjectFiles(root)) map[file] = Read(root, file);
        return new ProjectGraph(root, map);
    }

    /// <summary>Reads the references of one project file; a reference path is made absolute against the file's folder.</summary>
    private static ProjectFile Read(string root, string file)
    {
        var doc = XDocument.Load(file);
        var folder = System.IO.Path.GetDirectoryName(file)!;
        var projects = Items(doc, "ProjectReference")
            .Select(p => System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, p.Replace('\\', '/'))))
            .ToList();
        var packages = Items(doc, "PackageReference").ToList();
        return new ProjectFile(RepoFiles.Relative(root, file), file, projects, packages);
    }

    private static IEnumerable<string> Items(XDocument doc, string kind) =>
        doc.Descendants().Where(e => e.Name.LocalName == kind)
            .Select(e => (string?)e.Attribute("Include") ?? (string?)e.Attribute("Update") ?? "")
            .Where(v => v.Length > 0);

    public ProjectFile? Find(string name) => _byPath.Values.FirstOrDefault(p => p.Name == name);

    public string NameOf(string path) => RepoFiles.Relative(Root, path);

    /// <summary>Every project reached from this one through project references (not itself), with the chain that reaches it.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Reachable(ProjectFile from)
    {
        var chains = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        var queue = new Queue<(string Path, IReadOnlyList<string> Via)>();
        queue.Enqueue((from.Path, [from.Name]));
        while (queue.Count > 0)
        {
            var (path, via) = queue.Dequeue();
            if (!_byPath.TryGetValue(path, out var project)) continue;
            foreach (var target in project.ProjectReferences)
            {
                var name = NameOf(target);
                if (name == from.Name || chains.ContainsKey(name)) continue;
                var chain = via.Append(name).ToList();
                chains[name] = chain;
                queue.Enqueue((target, chain));
            }
        }
        return chains;
    }
}

/// <summary>Finds the repository root and the project files under a root.</summary>
public static class RepoFiles
{
    public const string SolutionName = Nubiro.Tests.Repository.SolutionName;

    public static string Root => Nubiro.Tests.Repository.Root;

    public static string Relative(string root, string path) =>
        System.IO.Path.GetRelativePath(root, path).Replace('\\', '/');

    /// <summary>Every .csproj under the root, outside build output and hidden folders.</summary>
    public static IEnumerable<string> ProjectFiles(string root) =>
        Directory.EnumerateFiles(root, "*.csproj", SearchOption.AllDirectories)
            .Select(System.IO.Path.GetFullPath)
            .Where(f => !Relative(root, f).Split('/').Any(s => s is "bin" or "obj" || s.StartsWith('.')))
            .Order(StringComparer.Ordinal);
}
