namespace Nubiro.Tests;

/// <summary>
/// The repository's root folder, the one that holds <see cref="SolutionName"/>, found upwards from the build output
/// of the running assembly (linked into each test project that reads the repository's own files).
/// </summary>
internal static class Repository
{
    public const string SolutionName = "Nubiro.slnx";

    private static readonly Lazy<string?> Found = new(() => FindRootAbove(AppContext.BaseDirectory));

    /// <summary>The root; throws when no folder above the build output holds the solution.</summary>
    public static string Root => Found.Value ?? throw new DirectoryNotFoundException(
        "The repository root (" + SolutionName + ") was not found above " + AppContext.BaseDirectory);

    /// <summary>The root, or null when no folder above the build output holds the solution.</summary>
    public static string? TryFindRoot() => Found.Value;

    private static string? FindRootAbove(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, SolutionName))) return dir.FullName;
        return null;
    }
}
