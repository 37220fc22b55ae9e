using System.Text;

namespace Nubiro.Engine.Platform;

/// <summary>
/// The app's files: the persistent data folder and the external storage root, with whole-file atomic writes.
/// Paths are absolute; names that come from a server go through <see cref="SafePath"/> first.
/// Reads of a missing file give null; writes, moves and deletes throw the usual IO exceptions on failure.
/// </summary>
public sealed class FileStorage
{
    public FileStorage(string persistentDataPath, string externalStorageRoot)
    {
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        ExternalStorageRoot = Path.GetFullPath(externalStorageRoot);
    }

    /// <summary>The app's persistent data folder (absolute, without a trailing separator).</summary>
    public string PersistentDataPath { get; }

    /// <summary>The stand-in for Android's external storage directory (absolute).</summary>
    public string ExternalStorageRoot { get; }

    public bool Exists(string path) => File.Exists(path) || Directory.Exists(path);
    public bool FileExists(string path) => File.Exists(path);
    public bool DirectoryExists(string path) => Directory.Exists(path);

    /// <summary>The file's text (UTF-8), or null when it does not exist or cannot be read (the latter is logged).</summary>
    public string? ReadAllText(string path)
    {
        var bytes = ReadAllBytes(path);
        return bytes is null ? null : DecodeUtf8(bytes);
    }

    /// <summary>The file's bytes, or null when it does not exist or cannot be read (the latter is logged).</summary>
    public byte[]? ReadAllBytes(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Files: could not read {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Writes the text as UTF-8 (no byte-order mark), replacing the file whole; creates missing folders.</summary>
    public void WriteAllTextAtomic(string path, string text) => AtomicFile.Write(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Writes the bytes, replacing the file whole; creates missing folders. On failure the old file stays.</summary>
    public void WriteAllBytesAtomic(string path, byte[] bytes) => AtomicFile.Write(path, bytes);

    /// <summary>Creates the folder and its missing parents.</summary>
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>Moves a file or a folder; an existing target file is replaced when <paramref name="overwrite"/> is true.</summary>
    public void Move(string from, string to, bool overwrite = true)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(to));
        if (folder is not null) Directory.CreateDirectory(folder);
        if (Directory.Exists(from))
        {
            if (overwrite && Directory.Exists(to)) Directory.Delete(to, recursive: true);
            Directory.Move(from, to);
        }
        else File.Move(from, to, overwrite);
    }

    /// <summary>Deletes a file, or a folder with everything in it; a missing path is no error.</summary>
    public void DeleteTree(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        else if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    /// <summary>Full paths of the files and folders directly inside <paramref name="folder"/>, sorted; empty when it does not exist.</summary>
    public IReadOnlyList<string> List(string folder, string pattern = "*")
    {
        if (!Directory.Exists(folder)) return [];
        var all = Directory.GetFileSystemEntries(folder, pattern);
        Array.Sort(all, StringComparer.Ordinal);
        return all;
    }

    internal static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
