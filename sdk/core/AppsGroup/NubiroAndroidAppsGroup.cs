using Nubiro.Android.AppsGroup;
using Nubiro.Core;
using Nubiro.Core.Bodies;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.Interface;

namespace Nubiro.FileSystem;

/// <summary>
/// The enciphered record that the maker's apps share on one device: the file "/nubiro/appsgroup.h" under the
/// external storage root, usable on Android below API level 29. Every getter reads the file anew.
/// Also the kit's side of the storage-permission flow.
/// </summary>
public class NubiroAndroidAppsGroup : SingletonComponent<NubiroAndroidAppsGroup>
{
    public const string FolderName = "/nubiro";
    public const string FileName = "/appsgroup.h";
    public const string StoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string DeniedAndDontAskKey = "PermissionDeniedAndDontAskAgain";

    /// <summary>The member of the settings asset that holds the pass phrase shared by the maker's apps.</summary>
    public const string PassPhraseSetting = "AppsGroupPassPhrase";
    public const string SettingsAssetPath = "Nubiro/NubiroSettings";

    private sealed class Shared
    {
        public volatile string? PassPhrase;
        public volatile Action<string>? BeforeReplace;
    }

    private static Shared Of => EngineRuntime.Current.Local<Shared>();

    /// <summary>The last deciphered record text, kept for diagnosis only (never logged).</summary>
    public string deserializeJson = "";

    /// <summary>The external storage root; set when the component starts (or at its first use before that).</summary>
    public string externalStoragePath = "";

    /// <summary>Test hook: runs after the new record is complete in its temporary file and before it replaces the old one.</summary>
    internal static Action<string>? BeforeReplace { get => Of.BeforeReplace; set => Of.BeforeReplace = value; }

    /// <summary>
    /// The pass phrase: a build setting read from the settings asset; the shell may set it from its loaded asset.
    /// Never shown or logged.
    /// </summary>
    public static string PassPhrase
    {
        get => Of.PassPhrase ??= LoadPassPhrase();
        set => Of.PassPhrase = value;
    }

    private static string LoadPassPhrase()
    {
        var text = Resources.LoadText(SettingsAssetPath);
        if (text is null || !JsonAny.TryParse(text, out var node, out _) || node![PassPhraseSetting]?.AsString() is not { Length: > 0 } phrase)
        {
            Log.Error("NubiroAndroidAppsGroup: the settings asset holds no " + PassPhraseSetting + "; the cross-app record cannot be used");
            return "";
        }
        return phrase;
    }

    private static bool OnAndroid => PlatformServices.Device.IsAndroid;

    protected override void Start()
    {
        if (!OnAndroid) return;
        externalStoragePath = GetAndroidExternalStoragePath();
        KeepFolderPrivate();
        var dir = IsDirectoryExist();
        var file = IsFileExist();
        Log.Info("NubiroAndroidAppsGroup:: Start()  isDirectoryExist " + (dir ? "True" : "False"));
        Log.Info("NubiroAndroidAppsGroup:: Start()  isFileExist " + (file ? "True" : "False"));
        if (!dir || !file) return;
        // A file that cannot be read (no permission yet) has already been logged; there is nothing to decipher.
        var cipherText = ReadFileText();
        if (cipherText.Length > 0) deserializeJson = NubiroStringCipher.Decrypt(cipherText, PassPhrase);
    }

    private string Root
    {
        get
        {
            if (OnAndroid && externalStoragePath.Length == 0) externalStoragePath = GetAndroidExternalStoragePath();
            return externalStoragePath;
        }
    }

    private string FolderPath => Root + FolderName;
    private string FilePath => Root + FolderName + FileName;

    /// <summary>The prefix of the temporary copies a write makes next to the record.</summary>
    private const string TempMarker = ".tmp-";

    /// <summary>
    /// At start: removes the enciphered temporary copies that an interrupted write left beside the record, and makes the
    /// folder (0700) and the record (0600) their user's alone when found wider.
    /// </summary>
    private void KeepFolderPrivate()
    {
        if (Root.Length == 0 || !Directory.Exists(FolderPath)) return;
        try
        {
            foreach (var stale in Directory.EnumerateFiles(FolderPath, FileName.TrimStart('/') + TempMarker + "*"))
            {
                try { File.Delete(stale); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Info("NubiroAndroidAppsGroup: " + ex.Message); }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Info("NubiroAndroidAppsGroup: " + ex.Message); }
        UserOnlyFiles.NarrowFolder(FolderPath);
        UserOnlyFiles.NarrowFile(FilePath);
    }

    // ---- platform ----

    public string GetAndroidExternalStoragePath()
    {
        if (!OnAndroid) return "";
        try
        {
            return PlatformServices.Device.ExternalStorageRoot;
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return "";
        }
    }

    public int GetAndroidSDKLevel() => PlatformServices.Device.ApiLevel;

    public bool IsAppsGroupValid() => OnAndroid && GetAndroidSDKLevel() < 29;

    public bool IsDirectoryExist() => Root.Length > 0 && Directory.Exists(FolderPath);

    public bool IsFileExist() => Root.Length > 0 && File.Exists(FilePath);

    // ---- writing ----

    /// <summary>
    /// Writes the record enciphered, replacing the file whole: the new text goes to a temporary file (0600) first and is
    /// renamed over the old one, so a failed write keeps the old record; the folder (0700) is flushed after the rename.
    /// </summary>
    public void CreateDirectory(NubiroAndroidAppsGroupBody record)
    {
        if (!IsAppsGroupValid()) return;
        var temp = "";
        try
        {
            if (!CheckPermissions()) throw new UnauthorizedAccessException("the storage permission is not granted");
            var phrase = PassPhrase;
            if (phrase.Length == 0) throw new InvalidOperationException("no pass phrase is set");
            UserOnlyFiles.CreateFolder(FolderPath);
            UserOnlyFiles.NarrowFolder(FolderPath);
            var text = NubiroStringCipher.Encrypt(JsonExact.Serialize(record ?? new NubiroAndroidAppsGroupBody()), phrase);
            temp = FilePath + TempMarker + Guid.NewGuid().ToString("N");
            var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UserOnlyFiles.FileBits;
            using (var fs = new FileStream(temp, create))
            {
                fs.Write(System.Text.Encoding.ASCII.GetBytes(text));
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, FilePath, overwrite: true);
            temp = "";
            // The rename is on disk only once the folder is.
            UserOnlyFiles.FlushFolder(FolderPath);
            Log.Info("data written succesfully");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or System.Security.Cryptography.CryptographicException)
        {
            Log.Error("NubiroAndroidAppsGroup: the record was not written: " + ex.Message);
        }
        finally
        {
            if (temp.Length > 0)
            {
                try { File.Delete(temp); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Deletes the record file; the folder stays.</summary>
    public void DeleteAppsGroupFolder()
    {
        if (!IsAppsGroupValid()) return;
        try
        {
            if (File.Exists(FilePath)) File.Delete(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("DeleteAppsGroupFolder:: " + ex.Message);
        }
    }

    // ---- reading ----

    private string ReadFileText()
    {
        try
        {
            if (!CheckPermissions()) throw new UnauthorizedAccessException("the storage permission is not granted");
            return File.ReadAllText(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Info("DeserializeAppsGroup  " + ex.Message);
            return "";
        }
    }

    /// <summary>The record on disk, or null when it cannot be read or deciphered or is not a record.</summary>
    public AppsGroupDO? AndroidAppsGroup()
    {
        var cipherText = ReadFileText();
        var plain = cipherText.Length == 0 ? "" : NubiroStringCipher.Decrypt(cipherText, PassPhrase);
        deserializeJson = plain;
        if (plain.Length == 0) return null;
        return JsonExact.TryDeserialize<AppsGroupDO>(plain, out var record, out _) ? record : null;
    }

    public string UserEmailFromAppsGroup()
    {
        if (!OnAndroid) return "";
        var r = AndroidAppsGroup();
        return r is not null ? r.email ?? "" : Prefs.GetString(Constants.EmailID, "");
    }

    public string UserPasswordFromAppsGroup()
    {
        if (!OnAndroid) return "";
        var r = AndroidAppsGroup();
        return r is not null ? r.password ?? "" : Prefs.GetSecret(Constants.Passkey);
    }

    public string UserAuthTokenFromAppsGroup()
    {
        if (!OnAndroid) return "";
        var r = AndroidAppsGroup();
        return r is not null ? r.authToken ?? "" : Prefs.GetSecret(Constants.Auth_token);
    }

    public string UserRefTokenFromAppsGroup()
    {
        if (!OnAndroid) return "";
        var r = AndroidAppsGroup();
        return r is not null ? r.refreshToken ?? "" : Prefs.GetSecret(Constants.Refresh_token);
    }

    public bool IsUserSignedOut() => !OnAndroid || (AndroidAppsGroup()?.signout ?? false);

    public int NUBIRO_SESSION_COUNT_AppsGroupFolder() => OnAndroid ? AndroidAppsGroup()?.NUBIRO_SESSION_COUNT ?? 0 : 0;
    public string NUBIRO_SESSION_ID_AppsGroupFolder() => OnAndroid ? AndroidAppsGroup()?.NUBIRO_SESSION_ID ?? "" : "";
    public string SESSION_24_HRS_AppsGroupFolder() => OnAndroid ? AndroidAppsGroup()?.SESSION_24_HRS ?? "" : "";
    public float SESSION_TIME_SPENT_AppsGroupFolder() => OnAndroid ? AndroidAppsGroup()?.SESSION_TIME_SPENT ?? 1.0f : 1.0f;

    // ---- storage permission ----

    public bool CheckPermissions() => !OnAndroid || NubiroPermissionManager.IsPermissionGranted(StoragePermission);

    public bool IsPermissionDeniedAndDontAskAgain() => !OnAndroid || Prefs.GetInt(DeniedAndDontAskKey, 0) == 1;

    public void ResetDeniedAndDontAskPermission() => Prefs.SetInt(DeniedAndDontAskKey, 0);

    /// <summary>Asks for the storage permission; exactly one of the three callbacks hears a fixed text on the main thread.</summary>
    public void RequestPermissions(Action<string>? GrantedPermission, Action<string>? DeniedPermission, Action<string>? DeniedPermissionAndDontAskAgain)
    {
        var callback = new NubiroPermissionCallback(
            _ =>
            {
                Log.Info("Granted permisiion");
                GrantedPermission?.Invoke("Granted permisiion");
            },
            _ =>
            {
                Log.Info("Denied permisiion");
                DeniedPermission?.Invoke("Denied permisiion");
            },
            _ =>
            {
                Prefs.SetInt(DeniedAndDontAskKey, 1);
                Log.Info("DeniedPermissionAndDontAskAgain permisiion");
                DeniedPermissionAndDontAskAgain?.Invoke("DeniedPermissionAndDontAskAgain permisiion");
            });
        NubiroPermissionManager.RequestPermission([StoragePermission], callback);
    }
}
