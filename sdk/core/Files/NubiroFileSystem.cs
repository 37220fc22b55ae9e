using System.Collections;
using Nubiro.Core.Entities.Product;
using Nubiro.Engine;
using Nubiro.Sdk.Interface;

namespace Nubiro.FileSystem;

/// <summary>The kit's small file service: downloaded bytes to files, existence tests, deletes, content packages.</summary>
public class NubiroFileSystem : SingletonComponent<NubiroFileSystem>
{
    /// <summary>Test hook: runs after the new bytes are complete in the temporary file and before they replace the target.</summary>
    internal static Action<string>? BeforeReplace
    {
        get => EngineRuntime.Current.Local<Hook>().BeforeReplace;
        set => EngineRuntime.Current.Local<Hook>().BeforeReplace = value;
    }

    private sealed class Hook { public volatile Action<string>? BeforeReplace; }

    /// <summary>Creates the containing folder when missing, then writes the bytes; a failure is only logged.</summary>
    public void WriteDataInFile(byte[] data, string path) => TryWriteDataInFile(data, path);

    /// <summary>The same, telling whether the file now holds the bytes.</summary>
    internal bool TryWriteDataInFile(byte[] data, string path)
    {
        try
        {
            if (!IsDirectoryExist(path)) CreateDirectory(path);
            WriteAllData(path, data);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("Failed To Save Data to: " + (path ?? "").Replace('/', '\\'));
            Log.Warning("Error: " + ex.Message);
            return false;
        }
    }

    private const string TempMarker = ".tmp-";

    /// <summary>
    /// Removes the temporary copies that an earlier write of the same file left when its process was killed before the
    /// rename (each would otherwise stay beside the media for good).
    /// </summary>
    private static void RemoveCutCopies(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
            foreach (var stale in Directory.EnumerateFiles(folder, Path.GetFileName(path) + TempMarker + "*"))
            {
                try { File.Delete(stale); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Info("NubiroFileSystem: " + ex.Message); }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { Log.Info("NubiroFileSystem: " + ex.Message); }
    }

    /// <summary>Whether the folder that contains the path exists.</summary>
    public bool IsDirectoryExist(string directoryPath)
    {
        var folder = Path.GetDirectoryName(directoryPath);
        return !string.IsNullOrEmpty(folder) && Directory.Exists(folder);
    }

    /// <summary>Creates the folder that contains the path, with its missing parents.</summary>
    public void CreateDirectory(string directoryPath)
    {
        Log.Info("Directory Path With Name is  " + directoryPath);
        var folder = Path.GetDirectoryName(directoryPath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// Replaces the file whole: the bytes go to a temporary file in the same folder, which is then renamed over
    /// the target, so a failed write leaves the old file (or none). Throws on failure.
    /// </summary>
    public void WriteAllData(string directoryPath, byte[] data)
    {
        Log.Info("Write All Data into File " + directoryPath.Replace('/', '\\'));
        RemoveCutCopies(directoryPath);
        var temp = directoryPath + TempMarker + Guid.NewGuid().ToString("N");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(data ?? []);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, directoryPath, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public bool IsFileExist(string directoryPath) => File.Exists(directoryPath);

    /// <summary>Deletes the file; a missing file is no error.</summary>
    public void DeleteFile(string filePath)
    {
        try
        {
            if (File.Exists(filePath)) File.Delete(filePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("DeleteFile " + filePath + ": " + ex.Message);
        }
    }

    /// <summary>Opens the package in the file and hands its sounds to the callback on a later step; nothing comes when it cannot be opened.</summary>
    public void LoadBundle(string filePath, NubiroContentPackageType bundleType, Action<ContentPackageLoadResult>? OnFinishedDownloadingSound)
    {
        StartCoroutine(DownloadedSoundsPackage(filePath, bundleType, OnFinishedDownloadingSound));
    }

    private IEnumerator DownloadedSoundsPackage(string filePath, NubiroContentPackageType bundleType, Action<ContentPackageLoadResult>? OnFinishedDownloadingSound)
    {
        var package = NubiroContentPackage.LoadFromFile(filePath);
        if (package is null) yield break;
        ContentPackageLoadResult result;
        if (bundleType == NubiroContentPackageType.AUDIO_CLIP)
        {
            result = package.LoadAllAudioClips();
            yield return null;
        }
        else result = new ContentPackageLoadResult([]);
        OnFinishedDownloadingSound?.Invoke(result);
    }
}
