using System.Collections;
using System.Globalization;
using Nubiro.Core.Entities.Product;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.FileSystem;

namespace Nubiro.Core;

// Downloaded media in the persistent data folder: the splash video of the current language and the voice-over
// package. Names built from the backend's records are checked before they become paths; a refused name gives
// no path (""), so nothing is read or written for it.
public partial class NubiroDLLManager
{
    public const string SplashFolderName = "Splash";
    public const string VoiceOverFolderName = "NubiiroAssetsBundle/VoiceOver";

    // Folders whose older files are removed once a new download into them is in place (kept in the session).
    private static bool _splashCleanupPending { get => Session.SplashCleanupPending; set => Session.SplashCleanupPending = value; }
    private static bool _voiceOverCleanupPending { get => Session.VoiceOverCleanupPending; set => Session.VoiceOverCleanupPending = value; }

    private static string PersistentPath => PlatformServices.Files.PersistentDataPath;

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- splash video ----

    /// <summary>P/Splash/{Language}{Version}.mp4 of the cached splash record; "" when the record's language is not a safe name.</summary>
    public static string SplashVideoLocalStoragePath()
    {
        var record = splashVideoObject;
        var name = (record?.Language ?? "") + Decimal(record?.Version ?? 0) + ".mp4";
        return SafePath.Combine(PersistentPath, SplashFolderName, name) ?? "";
    }

    public static string SplashFolderPath() => Path.Combine(PersistentPath, SplashFolderName);

    public static bool CheckSplashVideoAvailable()
    {
        var path = SplashVideoLocalStoragePath();
        Log.Info(path);
        return path.Length > 0 && File.Exists(path);
    }

    /// <summary>
    /// Marks the splash folder for clearing: its older videos are removed as soon as the next splash download is in
    /// place, so a failed download keeps what was there.
    /// </summary>
    public static void DeletePreviousVideoFile()
    {
        var folder = SplashFolderPath();
        Log.Info("path  " + folder);
        if (!Directory.Exists(folder)) return;
        Log.Info("exist:: ");
        _splashCleanupPending = true;
    }

    // ---- voice-over package ----

    public static string NewVoiceOverAssetsBundlePath() => Path.Combine(PersistentPath, "NubiiroAssetsBundle", "VoiceOver");

    public static bool UpdatedVoiceOverPathExist() => Directory.Exists(NewVoiceOverAssetsBundlePath());

    /// <summary>{Language}{EventType}{Version} of the cached content-package record, or null when there is none or it is not a safe name.</summary>
    private static string? VoiceOverPackageName()
    {
        var record = contentPackageObject;
        if (record is null) return null;
        var name = (record.Language ?? "") + (record.EventType ?? "") + Decimal(record.Version);
        if (SafePath.IsSafeSegment(name)) return name;
        Log.Error("The content package's name \"" + Shorten(name) + "\" is not allowed as a file name");
        return null;
    }

    private static string? OldSoundAssetPath() => VoiceOverPackageName() is { } n ? SafePath.Combine(PersistentPath, n) : null;
    private static string? CurrentSoundAssetPath() => VoiceOverPackageName() is { } n ? SafePath.Combine(NewVoiceOverAssetsBundlePath(), n) : null;

    /// <summary>"" without a content-package record; the old location when a file is there; else the current location.</summary>
    public static string GetSoundAssetPersistandPath()
    {
        var old = OldSoundAssetPath();
        var current = CurrentSoundAssetPath();
        if (old is null || current is null) return "";
        return File.Exists(old) ? old : current;
    }

    /// <summary>A package at the old location is moved to the current one (true); otherwise whether the current file exists.</summary>
    public static bool CheckSoundAssetsAvailable()
    {
        var old = OldSoundAssetPath();
        var current = CurrentSoundAssetPath();
        if (old is null || current is null) return false;
        Log.Info(old);
        if (File.Exists(old))
        {
            SoundsAssetsMoveToNewFolder();
            return true;
        }
        return File.Exists(current);
    }

    /// <summary>Moves the package from the old to the current location; a failure is logged and the file stays.</summary>
    public static void SoundsAssetsMoveToNewFolder()
    {
        var old = OldSoundAssetPath();
        var current = CurrentSoundAssetPath();
        if (old is null || current is null) return;
        try
        {
            Directory.CreateDirectory(NewVoiceOverAssetsBundlePath());
            File.Move(old, current, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info(ex.Message);
        }
    }

    /// <summary>Marks the voice-over folder for clearing once the next package download is in place.</summary>
    public static void DeletePreviousSoundAssets()
    {
        var folder = NewVoiceOverAssetsBundlePath();
        Log.Info("path  " + folder);
        if (!Directory.Exists(folder)) return;
        Log.Info("exist:: ");
        _voiceOverCleanupPending = true;
    }

    /// <summary>True when the full path of a file directly in the data folder contains the text.</summary>
    public static bool CheckForPreviousVersion(string assetNameWithoutVersionSuffix)
    {
        if (string.IsNullOrEmpty(assetNameWithoutVersionSuffix) || !Directory.Exists(PersistentPath)) return false;
        return Directory.EnumerateFiles(PersistentPath).Any(f => f.Contains(assetNameWithoutVersionSuffix, StringComparison.Ordinal));
    }

    public static bool IsSoundAssetAvailable(int forGrade) => forGrade < 3;

    // ---- download and load ----

    /// <summary>
    /// Downloads a splash video to <paramref name="filename"/> (no <paramref name="onSound"/>) or the voice-over
    /// package of the cached record (with <paramref name="onSound"/>, which then hears the loaded clips). A failed
    /// download, a reply that is not a package, a refused name or a failed write call <paramref name="onError"/>
    /// and leave the stored media as they were.
    /// </summary>
    public static void DownloadMediaViaUrl(string url, string filename, Action<ContentPackageLoadResult>? onSound, Action<string>? onError)
    {
        Log.Info("DownloadMediaViaUrl");
        var facade = GetInstance();
        if (facade is null)
        {
            Log.Error("NubiroDLLManager: no facade instance; media not downloaded");
            onError?.Invoke("The media download could not start.");
            return;
        }
        facade.StartCoroutine(facade.DownloadMediaCoroutine(url, filename, onSound, onError));
    }

    internal IEnumerator DownloadMediaCoroutine(string url, string filename, Action<ContentPackageLoadResult>? onSound, Action<string>? onError)
    {
        Log.Info("Special DownloadMediaCoroutine");
        var operation = PlatformServices.Http.Send(UnsentRequest.Get(url ?? ""));
        yield return operation;

        if (operation.IsHttpError || operation.IsNetworkError)
        {
            onError?.Invoke(operation.Error.Length > 0 ? operation.Error : "The media download failed.");
            yield break;
        }

        var bytes = operation.Bytes;
        if (onSound is not null)
        {
            var target = CurrentSoundAssetPath();
            if (target is null) { onError?.Invoke("No content package to store."); yield break; }
            if (NubiroContentPackage.LoadFromBytes(bytes) is null) { onError?.Invoke("The downloaded file is not a content package."); yield break; }
            if (!WriteMedia(bytes, target, onError)) yield break;
            if (_voiceOverCleanupPending) { _voiceOverCleanupPending = false; RemoveOthers(NewVoiceOverAssetsBundlePath(), target); }
            LoadBundleLocally(GetSoundAssetPersistandPath(), NubiroContentPackageType.AUDIO_CLIP, onSound);
            yield break;
        }

        if (string.IsNullOrEmpty(filename) || !IsUnder(filename, PersistentPath))
        {
            onError?.Invoke("The media file name is not allowed.");
            yield break;
        }
        if (!WriteMedia(bytes, filename, onError)) yield break;
        var splashFolder = SplashFolderPath();
        if (_splashCleanupPending && IsUnder(filename, splashFolder)) { _splashCleanupPending = false; RemoveOthers(splashFolder, filename); }
    }

    private static bool WriteMedia(byte[] bytes, string path, Action<string>? onError)
    {
        var files = NubiroFileSystem.GetInstance();
        if (files is null)
        {
            Log.Error("NubiroDLLManager: no file storage component; media not written");
            onError?.Invoke("The media file could not be written.");
            return false;
        }
        if (files.TryWriteDataInFile(bytes, path)) return true;
        onError?.Invoke("The media file could not be written.");
        return false;
    }

    private static bool IsUnder(string path, string folder)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            return full.StartsWith(root, StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>Removes everything in the folder except the file just put in place.</summary>
    private static void RemoveOthers(string folder, string keep)
    {
        var kept = Path.GetFullPath(keep);
        foreach (var entry in PlatformServices.Files.List(folder))
        {
            if (string.Equals(Path.GetFullPath(entry), kept, StringComparison.Ordinal)) continue;
            try { PlatformServices.Files.DeleteTree(entry); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Info(ex.Message); }
        }
    }

    /// <summary>Loads a content package from a local file through the file storage.</summary>
    public static void LoadBundleLocally(string bundlePersistentPath, NubiroContentPackageType assetType, Action<ContentPackageLoadResult>? onSound)
    {
        var files = NubiroFileSystem.GetInstance();
        if (files is null) { Log.Error("NubiroDLLManager: no file storage component; package not loaded"); return; }
        files.LoadBundle(bundlePersistentPath, assetType, onSound);
    }

    private static string Shorten(string s) => s.Length > 80 ? s[..80] + "..." : s;
}
