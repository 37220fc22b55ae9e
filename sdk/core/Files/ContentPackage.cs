using System.IO.Compression;
using Nubiro.Engine;
using Nubiro.Engine.Platform;

namespace Nubiro.FileSystem;

/// <summary>One asset of a content package: its name without extension, its kind by extension, its bytes.</summary>
public sealed class ContentPackageAsset
{
    public ContentPackageAsset(string name, string extension, byte[] bytes)
    {
        Name = name;
        Extension = extension;
        Bytes = bytes;
    }

    public string Name { get; }
    /// <summary>Lower case with the dot (".wav").</summary>
    public string Extension { get; }
    public byte[] Bytes { get; }
    public bool IsAudio => Extension is ".wav" or ".ogg";
    public bool IsTexture => Extension is ".png" or ".jpg";
}

/// <summary>The result of loading a content package's assets: complete, with the assets loaded (possibly none).</summary>
public sealed class ContentPackageLoadResult
{
    public ContentPackageLoadResult(IReadOnlyList<ContentPackageAsset> assets) => allAssets = assets;

    public IReadOnlyList<ContentPackageAsset> allAssets { get; }
    public bool isDone => true;
}

/// <summary>
/// A load from a content package that completes on a worker thread, not in the frame that asked: wait on it from a
/// routine. <see cref="asset"/> is the asset a named load found (none when the package has no such entry);
/// <see cref="Result"/> holds every asset the load took.
/// </summary>
public sealed class ContentPackageLoadRequest : IAsyncOperation
{
    private volatile bool _done;
    private ContentPackageLoadResult _result = new([]);

    private ContentPackageLoadRequest() { }

    public bool IsDone => _done;
    public float Progress => _done ? 1f : 0f;
    public ContentPackageLoadResult Result => _result;
    public ContentPackageAsset? asset => _done && _result.allAssets.Count > 0 ? _result.allAssets[0] : null;

    internal static ContentPackageLoadRequest Start(string what, Func<IReadOnlyList<ContentPackageAsset>> load)
    {
        var request = new ContentPackageLoadRequest();
        var runtime = EngineRuntime.Current;
        var work = runtime.Work.Begin("content package load: " + what);
        Task.Run(() =>
        {
            try { request._result = new ContentPackageLoadResult(load()); }
            catch (Exception ex) { Log.Warning("Content package load of " + what + " failed: " + ex.Message); }
            finally
            {
                request._done = true;
                work.Dispose();
            }
        });
        return request;
    }
}

/// <summary>
/// A content package: a zip file of flat entries (sounds and pictures). Entry names are checked like every name
/// that comes from outside ([A-Za-z0-9_.-], no folders, no ".."), and counts and sizes are bounded.
/// </summary>
public sealed class NubiroContentPackage
{
    public const int MaxEntries = 2000;
    public const long MaxEntryBytes = 32L * 1024 * 1024;
    public const long MaxTotalBytes = 256L * 1024 * 1024;

    private readonly List<ContentPackageAsset> _assets;

    private NubiroContentPackage(List<ContentPackageAsset> assets) => _assets = assets;

    public IReadOnlyList<ContentPackageAsset> Assets => _assets;

    /// <summary>The package in the file, or null (with one log line) when it is missing or not a sound package.</summary>
    public static NubiroContentPackage? LoadFromFile(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        try
        {
            using var stream = File.OpenRead(path);
            return LoadFromStream(stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Content package " + path + " could not be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>The package in the bytes, or null when they are not a valid package.</summary>
    public static NubiroContentPackage? LoadFromBytes(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return null;
        using var stream = new MemoryStream(bytes, writable: false);
        return LoadFromStream(stream);
    }

    private static NubiroContentPackage? LoadFromStream(Stream stream)
    {
        try
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            if (zip.Entries.Count > MaxEntries) throw new InvalidDataException("the package holds more than " + MaxEntries + " entries");
            var assets = new List<ContentPackageAsset>();
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue; // a folder entry carries nothing
                if (!SafePath.IsSafeSegment(entry.FullName))
                    throw new InvalidDataException("the package entry \"" + Printable(entry.FullName) + "\" has a name that is not allowed");
                if (entry.Length > MaxEntryBytes) throw new InvalidDataException("the package entry " + entry.FullName + " is too large");
                total += entry.Length;
                if (total > MaxTotalBytes) throw new InvalidDataException("the package is too large");
                var bytes = ReadBounded(entry);
                var ext = Path.GetExtension(entry.FullName).ToLowerInvariant();
                assets.Add(new ContentPackageAsset(Path.GetFileNameWithoutExtension(entry.FullName), ext, bytes));
            }
            return new NubiroContentPackage(assets);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            Log.Warning("Content package refused: " + ex.Message);
            return null;
        }
    }

    private static byte[] ReadBounded(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > MaxEntryBytes) throw new InvalidDataException("the package entry " + entry.FullName + " is too large");
        }
        return ms.ToArray();
    }

    /// <summary>Every audio asset (the kit's voice-over clips), in package order.</summary>
    public ContentPackageLoadResult LoadAllAudioClips() => new(_assets.Where(a => a.IsAudio).ToList());

    /// <summary>The asset named <paramref name="name"/> (without extension, the first of that name), loaded without blocking.</summary>
    public ContentPackageLoadRequest LoadAssetAsync(string name)
    {
        var assets = _assets.ToList();
        return ContentPackageLoadRequest.Start(name, () => assets.Where(a => a.Name == name).Take(1).ToList());
    }

    /// <summary>Every picture of the package, in package order, loaded without blocking.</summary>
    public ContentPackageLoadRequest LoadAllTexturesAsync()
    {
        var assets = _assets.ToList();
        return ContentPackageLoadRequest.Start("pictures", () => assets.Where(a => a.IsTexture).ToList());
    }

    /// <summary>Lets go of the package's entries; what loads already took from it stays with them.</summary>
    public void Unload() => _assets.Clear();

    private static string Printable(string s)
    {
        var t = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return t.Length > 80 ? t[..80] + "..." : t;
    }
}
