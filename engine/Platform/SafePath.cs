namespace Nubiro.Engine.Platform;

/// <summary>
/// Builds file paths from names that come from outside (a server, a download). Each segment may hold only
/// A-Z, a-z, 0-9, '_', '.' and '-', may not be made of dots alone ("." or ".."), and the result must stay
/// inside the root. A refusal logs one error line and gives null (or false).
/// </summary>
public static class SafePath
{
    public const int MaxSegmentLength = 255;

    /// <summary>Whether one name is acceptable as a path segment.</summary>
    public static bool IsSafeSegment(string? segment)
    {
        if (string.IsNullOrEmpty(segment) || segment.Length > MaxSegmentLength) return false;
        var onlyDots = true;
        foreach (var c in segment)
        {
            var ok = c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '.' or '-';
            if (!ok) return false;
            if (c != '.') onlyDots = false;
        }
        return !onlyDots;
    }

    /// <summary>The root joined with the segments, or null (with one error line) when a segment or the result is refused.</summary>
    public static string? Combine(string root, params string[] segments) =>
        TryCombine(root, out var path, segments) ? path : null;

    public static bool TryCombine(string root, out string path, params string[] segments)
    {
        path = "";
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            Log.Error($"SafePath: the root \"{root}\" is not an absolute path");
            return false;
        }
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var combined = fullRoot;
        foreach (var s in segments ?? [])
        {
            if (!IsSafeSegment(s))
            {
                Log.Error($"SafePath: refused the name \"{Printable(s)}\" under {fullRoot}");
                return false;
            }
            combined = Path.Combine(combined, s);
        }
        var full = Path.GetFullPath(combined);
        var prefix = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!string.Equals(full, fullRoot, StringComparison.Ordinal) && !full.StartsWith(prefix, StringComparison.Ordinal))
        {
            Log.Error($"SafePath: \"{full}\" lies outside {fullRoot}");
            return false;
        }
        path = full;
        return true;
    }

    private static string Printable(string? s)
    {
        if (s is null) return "(null)";
        var t = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return t.Length > 80 ? t[..80] + "..." : t;
    }
}
