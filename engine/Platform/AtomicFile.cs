namespace Nubiro.Engine.Platform;

/// <summary>
/// Writes a file whole or not at all: a temporary file in the same folder, flushed, renamed over the target, then the
/// folder flushed so the rename itself is on disk.
/// </summary>
internal static class AtomicFile
{
    internal const string TempMarker = ".tmp-";

    /// <param name="beforeReplace">Test hook run after the temporary file is complete and before the rename; it receives the temporary path.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null, Action<string>? beforeReplace = null)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = full + TempMarker + Guid.NewGuid().ToString("N");
        try
        {
            var fso = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (mode is { } m && !OperatingSystem.IsWindows()) fso.UnixCreateMode = m;
            using (var fs = new FileStream(temp, fso))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (mode is { } m2 && !OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, m2);
            beforeReplace?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        UserOnlyFiles.FlushFolder(folder);
    }

    /// <summary>Removes temporary files that an interrupted write left next to <paramref name="path"/>.</summary>
    public static void CleanStaleTemps(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full)!;
            if (!Directory.Exists(folder)) return;
            foreach (var f in Directory.EnumerateFiles(folder, Path.GetFileName(full) + TempMarker + "*"))
                TryDelete(f);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
