namespace Nubiro.Engine;

/// <summary>
/// The app's resources under one root folder, found by path without extension ("Nubiro/Images/iconLockClosed").
/// A path is '/'-separated; empty, "." and ".." segments are refused, and the result must stay under the root.
/// A missing resource gives null and one error line per path.
/// </summary>
public sealed class ResourceLibrary
{
    /// <summary>Extensions tried in this order when the caller names none.</summary>
    public static readonly IReadOnlyList<string> DefaultExtensions = [".png", ".jpg", ".json", ".txt", ".xml", ".wav", ".ogg"];

    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public ResourceLibrary(string root)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    public string Root { get; }

    /// <summary>The "resources" folder next to the executable, else the one beside the solution file above it.</summary>
    public static string FindDefaultRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "resources");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "resources");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Nubiro.slnx"))) return candidate;
        }
        return beside;
    }

    /// <summary>The file of the resource with the first of the extensions that exists (the default list when none given), or null.</summary>
    public string? Resolve(string path, params string[] extensions)
    {
        var basePath = BasePath(path);
        if (basePath is null) return null;
        var exts = extensions is { Length: > 0 } ? extensions : DefaultExtensions;
        foreach (var ext in exts)
        {
            var e = ext.Length == 0 || ext[0] == '.' ? ext : "." + ext;
            var file = basePath + e;
            if (File.Exists(file)) return file;
        }
        return null;
    }

    public bool Exists(string path, params string[] extensions) => Resolve(path, extensions) is not null;

    /// <summary>The resource's text (UTF-8), or null when missing (logged once per path).</summary>
    public string? LoadText(string path, params string[] extensions)
    {
        var bytes = LoadBytes(path, extensions);
        return bytes is null ? null : Platform.FileStorage.DecodeUtf8(bytes);
    }

    /// <summary>The resource's bytes, or null when missing (logged once per path).</summary>
    public byte[]? LoadBytes(string path, params string[] extensions)
    {
        var file = Resolve(path, extensions);
        if (file is not null)
        {
            try { return File.ReadAllBytes(file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                ReportOnce(path, $"Resources: could not read \"{path}\": {ex.Message}");
                return null;
            }
        }
        ReportOnce(path, $"Resources: \"{path}\" not found under {Root}");
        return null;
    }

    private string? BasePath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || path.Contains('\\') || path.StartsWith('/'))
        {
            ReportOnce(path ?? "", $"Resources: refused the path \"{path}\"");
            return null;
        }
        var segments = path.Split('/');
        if (segments.Any(s => s.Length == 0 || s == "." || s == ".."))
        {
            ReportOnce(path, $"Resources: refused the path \"{path}\"");
            return null;
        }
        var full = Path.GetFullPath(Path.Combine([Root, .. segments]));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            ReportOnce(path, $"Resources: refused the path \"{path}\"");
            return null;
        }
        return full;
    }

    private void ReportOnce(string key, string line)
    {
        lock (_reported)
        {
            if (!_reported.Add(key)) return;
        }
        Log.Error(line);
    }
}
