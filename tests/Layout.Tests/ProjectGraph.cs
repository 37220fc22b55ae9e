using System.Diagnostics;
using System.Text.Json;

namespace Nubiro.Layout.Tests;

/// <summary>One project file: its name (path from the root, forward slashes) and what it references.</summary>
public sealed record ProjectFile(string Name, string Path, IReadOnlyList<string> ProjectReferences, IReadOnlyList<string> PackageReferences);

/// <summary>
/// The project files under one root and their reference arrows as MSBuild evaluates them: what a project file
/// says, and what every file it imports adds (Directory.Build.props and .targets on the way up, and their imports).
/// </summary>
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

    /// <summary>
    /// The graph of the given projects (paths from the root) and of every project they reach, each evaluated once;
    /// evaluations of one step of the walk run side by side (each is a second or so of a process of its own).
    /// </summary>
    public static ProjectGraph Load(string root, IEnumerable<string> from)
    {
        root = System.IO.Path.GetFullPath(root);
        var map = new Dictionary<string, ProjectFile>(StringComparer.Ordinal);
        var next = from.Select(n => System.IO.Path.GetFullPath(System.IO.Path.Combine(root, n))).Distinct().ToList();
        while (next.Count > 0)
        {
            var step = next.Where(File.Exists).ToArray();
            var read = new ProjectFile[step.Length];
            Parallel.For(0, step.Length, i => read[i] = Evaluate(root, step[i]));
            foreach (var p in read) map[p.Path] = p;
            next = read.SelectMany(p => p.ProjectReferences).Where(r => !map.ContainsKey(r) && File.Exists(r)).Distinct().ToList();
        }
        return new ProjectGraph(root, map);
    }

    /// <summary>
    /// The references of one project after evaluation (<c>dotnet msbuild -getItem</c>, no build and no restore); a
    /// reference path is made absolute as MSBuild resolves it.
    /// </summary>
    private static ProjectFile Evaluate(string root, string file)
    {
        var (exit, stdout, stderr) = Dotnet.Run(System.IO.Path.GetDirectoryName(file)!,
            "msbuild", file, "-nologo", "-getItem:ProjectReference", "-getItem:PackageReference");
        if (exit != 0)
            throw new InvalidOperationException($"MSBuild could not evaluate {file} (exit {exit}):\n{stdout}\n{stderr}");
        var json = stdout[stdout.IndexOf('{')..];
        using var doc = JsonDocument.Parse(json);
        var items = doc.RootElement.GetProperty("Items");
        // MSBuild resolves an item's path against the evaluated project's folder, wherever the item is written.
        var projects = Items(items, "ProjectReference")
            .Select(e => System.IO.Path.GetFullPath(e.GetProperty("FullPath").GetString()!))
            .Distinct(StringComparer.Ordinal)
            .ToList();
        var packages = Items(items, "PackageReference").Select(e => e.GetProperty("Identity").GetString()!)
            .Distinct(StringComparer.OrdinalIgnoreCase).ToList();
        return new ProjectFile(RepoFiles.Relative(root, file), file, projects, packages);
    }

    private static IEnumerable<JsonElement> Items(JsonElement items, string kind) =>
        items.TryGetProperty(kind, out var list) ? list.EnumerateArray().ToList() : [];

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

/// <summary>The dotnet command in a process of its own.</summary>
public static class Dotnet
{
    /// <summary>Runs dotnet with the arguments in the folder until it ends; no build server is left behind.</summary>
    public static (int Exit, string Stdout, string Stderr) Run(string folder, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        // A build server left by the run would outlive the test run.
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout, stderr.Result);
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
