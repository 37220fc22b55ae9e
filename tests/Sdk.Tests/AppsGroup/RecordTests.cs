/*
 * Covers the cross-app record from writing to reading: its encrypted form, the fallbacks when it
 * is absent or unreadable, and the cases where a write is refused or breaks off. Tests go in
 * through the NubiroDLLManager facade or straight to the component, and look at the file at the
 * kit's RecordPath. Some plant that file by hand, encrypted with the kit's pass phrase, to stand
 * for another app or a damaged record. The device's API level, permission and platform flag are
 * switched to reach the remaining branches.
 */
using Nubiro.Core;
using Nubiro.Core.Bodies;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.FileSystem;

namespace Nubiro.Sdk.Tests.AppsGroup;

public class RecordTests : IDisposable
{
    private readonly StorageKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Fills the fields with distinct values, so that a getter returning the wrong field is
    /// noticed. The parameters are the fields that tests vary.
    /// </summary>
    private static NubiroAndroidAppsGroupBody Body(string email = "parent@example.com", string password = "pass-key-1", bool signout = false) => new()
    {
        email = email, password = password, refreshToken = "refresh-1", authToken = "auth-1", gameName = "jigsaw",
        lastTimeUpdated = DateTime.Now.ToString(System.Globalization.CultureInfo.CurrentCulture), signout = signout,
        NUBIRO_SESSION_COUNT = 4, NUBIRO_SESSION_ID = "sid", SESSION_24_HRS = "mark", SESSION_TIME_SPENT = 2.5f,
    };

    [Fact]
    public void Written_record_reads_back_through_the_component_and_the_facade()
    {
        NubiroDLLManager.WriteDataOnAppsGroupFolder(Body());
        Assert.True(File.Exists(_kit.RecordPath));
        Assert.True(NubiroDLLManager.IsAppsgroupFileExist());
        Assert.True(NubiroDLLManager.IsAppsgroupDirectoryExist());

        var text = File.ReadAllText(_kit.RecordPath);
        // The file must not show the email in plain text; the JSON appears after decryption below.
        Assert.DoesNotContain("parent@example.com", text);
        // No white space may surround the cipher text, such as a line break at the end.
        Assert.Equal(text.Trim(), text);
        var plain = NubiroStringCipher.Decrypt(text, StorageKit.PassPhrase);
        Assert.Contains("\"lastTimeUpdated\"", plain);
        // Pins the written field order, with email ahead of SESSION_TIME_SPENT.
        Assert.True(plain.IndexOf("\"email\"", StringComparison.Ordinal) < plain.IndexOf("\"SESSION_TIME_SPENT\"", StringComparison.Ordinal));

        Assert.Equal("parent@example.com", NubiroDLLManager.GetEmailFromAppsGroup());
        Assert.Equal("pass-key-1", NubiroDLLManager.GetPassFromAppsGroup());
        Assert.Equal("auth-1", NubiroDLLManager.GetAuthFromAppsGroup());
        Assert.Equal("refresh-1", NubiroDLLManager.GetRefreshFromAppsGroup());
        Assert.Equal(4, NubiroDLLManager.NUBIRO_SESSION_COUNTFromAppsGroup());
        Assert.Equal("sid", NubiroDLLManager.NUBIRO_SESSION_IDFromAppsGroup());
        Assert.Equal("mark", NubiroDLLManager.SESSION_24_HRSFromAppsGroup());
        Assert.Equal(2.5f, NubiroDLLManager.SESSION_TIME_SPENTFromAppsGroup());
        Assert.False(NubiroDLLManager.IsUserSignedOut());
    }

    [Fact]
    public void Without_a_record_the_getters_fall_back_to_the_stored_settings()
    {
        // The email is kept as an ordinary setting, while the pass key and both tokens go through
        // SetSecret; the getters must find each in its own store.
        Prefs.SetString(Constants.EmailID, "stored@example.com");
        Prefs.SetSecret(Constants.Passkey, "stored-pass-key");
        Prefs.SetSecret(Constants.Auth_token, "stored-auth");
        Prefs.SetSecret(Constants.Refresh_token, "stored-refresh");
        Assert.Equal("stored@example.com", _kit.AppsGroup.UserEmailFromAppsGroup());
        Assert.Equal("stored-pass-key", _kit.AppsGroup.UserPasswordFromAppsGroup());
        Assert.Equal("stored-auth", _kit.AppsGroup.UserAuthTokenFromAppsGroup());
        Assert.Equal("stored-refresh", _kit.AppsGroup.UserRefTokenFromAppsGroup());
        Assert.False(_kit.AppsGroup.IsUserSignedOut());
        // The session values have no stored setting set here and answer with fixed defaults: 0,
        // empty text and 1.0.
        Assert.Equal(0, _kit.AppsGroup.NUBIRO_SESSION_COUNT_AppsGroupFolder());
        Assert.Equal("", _kit.AppsGroup.NUBIRO_SESSION_ID_AppsGroupFolder());
        Assert.Equal(1.0f, _kit.AppsGroup.SESSION_TIME_SPENT_AppsGroupFolder());
    }

    /// <summary>
    /// The fallback depends on whether the record can be read, not on whether a field has content.
    /// An email written as empty therefore hides the stored one.
    /// </summary>
    [Fact]
    public void An_empty_field_of_a_readable_record_is_returned_as_empty_not_the_setting()
    {
        Prefs.SetString(Constants.EmailID, "stored@example.com");
        NubiroDLLManager.WriteDataOnAppsGroupFolder(Body(email: ""));
        Assert.Equal("", NubiroDLLManager.GetEmailFromAppsGroup());
    }

    [Fact]
    public void A_record_planted_by_another_app_of_the_maker_is_read()
    {
        // Another app writes the same layout with the shared pass phrase, its own field order for the read side.
        var json = "{\"email\":\"other@example.com\",\"password\":\"other-key\",\"refreshToken\":\"r\",\"authToken\":\"a\",\"gameName\":\"letters\","
                   + "\"lastTimeUpdated\":\"1/2/2024 10:00:00 AM\",\"signout\":true,\"NUBIRO_SESSION_COUNT\":9,\"NUBIRO_SESSION_ID\":\"x\","
                   + "\"SESSION_24_HRS\":\"y\",\"SESSION_TIME_SPENT\":7.25}";
        // Nothing has been written through the SDK in this test, so the folder does not exist yet
        // and has to be made before the file is planted.
        Directory.CreateDirectory(Path.GetDirectoryName(_kit.RecordPath)!);
        File.WriteAllText(_kit.RecordPath, NubiroStringCipher.Encrypt(json, StorageKit.PassPhrase));
        var record = _kit.AppsGroup.AndroidAppsGroup();
        Assert.NotNull(record);
        Assert.Equal("letters", record!.gameName);
        Assert.Equal("other@example.com", NubiroDLLManager.GetEmailFromAppsGroup());
        Assert.True(NubiroDLLManager.IsUserSignedOut());
        Assert.Equal(9, NubiroDLLManager.NUBIRO_SESSION_COUNTFromAppsGroup());
        Assert.Equal(7.25f, NubiroDLLManager.SESSION_TIME_SPENTFromAppsGroup());
    }

    [Fact]
    public void Start_reads_an_existing_record_once()
    {
        NubiroDLLManager.WriteDataOnAppsGroupFolder(Body());
        // The kit's component started before the record existed, so a new one is needed to see the
        // read at start.
        EngineObject.DestroyImmediate(_kit.AppsGroup);
        var fresh = NubiroAndroidAppsGroup.CreateInstance(_kit.Sdk.Root)!;
        _kit.Sdk.Host.Step();
        Assert.Contains("parent@example.com", fresh.deserializeJson);
        Assert.Equal(_kit.Sdk.Platform.Files.ExternalStorageRoot, fresh.externalStoragePath);
    }

    [Fact]
    public void Start_without_the_storage_permission_logs_the_failed_read_and_no_cipher_error()
    {
        NubiroDLLManager.WriteDataOnAppsGroupFolder(Body());
        EngineObject.DestroyImmediate(_kit.AppsGroup);
        // Taken away after the write, so a good record is on disk and the missing permission is
        // what makes the read fail.
        _kit.Device.StoragePermission.SetGranted(false);
        try
        {
            // Capturing begins before the component is created, so that lines logged during its
            // start are included.
            using var log = Log.Capture();
            var fresh = NubiroAndroidAppsGroup.CreateInstance(_kit.Sdk.Root)!;
            _kit.Sdk.Host.Step();
            Assert.Equal("", fresh.deserializeJson);
            // The failed read is an information line. With no text read, decryption must not be
            // tried, or it would add an error line and break the count below.
            Assert.Contains(log.Lines(LogLevel.Info), l => l.StartsWith("DeserializeAppsGroup  ", StringComparison.Ordinal));
            Assert.Equal(0, log.Count(LogLevel.Error));
        }
        finally { _kit.Device.StoragePermission.SetGranted(true); }
    }

    /// <summary>
    /// Upper-case kinds are turned into a damaged record by the switch; "not base64 at all" and the
    /// empty text match no case and are written to the file as they stand.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("")]
    [InlineData("WRONGPHRASE")]
    [InlineData("NOTAJSONOBJECT")]
    [InlineData("TRUNCATED")]
    [InlineData("WRONGTYPE")]
    [InlineData("HTML")]
    public void An_unreadable_record_falls_back_without_an_exception(string kind)
    {
        Prefs.SetString(Constants.EmailID, "stored@example.com");
        // The kinds fail at different stages. A wrong phrase fails in the cipher. TRUNCATED cuts
        // the JSON to 40 characters before encrypting, so it decrypts well and then fails to
        // parse. WRONGTYPE has a good email but text where signout needs a boolean.
        var text = kind switch
        {
            "WRONGPHRASE" => NubiroStringCipher.Encrypt(JsonExact.Serialize(Body()), "another-phrase-of-forty-characters-00000"),
            "NOTAJSONOBJECT" => NubiroStringCipher.Encrypt("[1,2,3]", StorageKit.PassPhrase),
            "TRUNCATED" => NubiroStringCipher.Encrypt(JsonExact.Serialize(Body(signout: true))[..40], StorageKit.PassPhrase),
            "WRONGTYPE" => NubiroStringCipher.Encrypt("{\"email\":\"other@example.com\",\"signout\":\"yes\"}", StorageKit.PassPhrase),
            "HTML" => "<html><body>not a record</body></html>",
            _ => kind,
        };
        Directory.CreateDirectory(Path.GetDirectoryName(_kit.RecordPath)!);
        File.WriteAllText(_kit.RecordPath, text);
        Assert.Null(_kit.AppsGroup.AndroidAppsGroup());
        Assert.Equal("stored@example.com", NubiroDLLManager.GetEmailFromAppsGroup());
        Assert.False(NubiroDLLManager.IsUserSignedOut());
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_keeps_the_old_record()
    {
        NubiroDLLManager.WriteDataOnAppsGroupFolder(Body(email: "old@example.com"));
        var before = File.ReadAllText(_kit.RecordPath);
        // The hook runs after the new text has been prepared and before it takes the record's
        // place, so throwing here acts as a disk failure at the last moment.
        NubiroAndroidAppsGroup.BeforeReplace = _ => throw new IOException("disk full");
        using (var log = Log.Capture())
        {
            NubiroDLLManager.WriteDataOnAppsGroupFolder(Body(email: "new@example.com"));
            // The write reports the failure in the log and does not let the exception reach the
            // caller.
            Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("disk full"));
        }
        Assert.Equal(before, File.ReadAllText(_kit.RecordPath));
        Assert.Equal("old@example.com", NubiroDLLManager.GetEmailFromAppsGroup());
        // A single file left means that the temporary copy of the failed write was removed too.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_kit.RecordPath)!));
    }

    [Fact]
    public void Delete_removes_the_file_and_keeps_the_folder()
    {
        NubiroDLLManager.WriteDataOnAppsGroupFolder(Body());
        NubiroDLLManager.DeleteAppsGroupFolder();
        Assert.False(File.Exists(_kit.RecordPath));
        Assert.True(Directory.Exists(Path.GetDirectoryName(_kit.RecordPath)));
    }

    /// <summary>
    /// API level 29 turns the record off: the validity check says no, and a write leaves no file
    /// and raises no exception.
    /// </summary>
    [Fact]
    public void At_api_level_29_nothing_is_written()
    {
        _kit.Device.ApiLevel = 29;
        Assert.False(NubiroDLLManager.IsAppsGroupValid());
        NubiroDLLManager.WriteDataOnAppsGroupFolder(Body());
        Assert.False(File.Exists(_kit.RecordPath));
    }

    [Fact]
    public void Without_the_storage_permission_the_write_fails_and_the_old_record_stays()
    {
        NubiroDLLManager.WriteDataOnAppsGroupFolder(Body(email: "old@example.com"));
        var before = File.ReadAllText(_kit.RecordPath);
        _kit.Device.StoragePermission.SetGranted(false);
        // Must return normally although the permission is gone; an exception here would fail the
        // test before the contents are compared.
        NubiroDLLManager.WriteDataOnAppsGroupFolder(Body(email: "new@example.com"));
        _kit.Device.StoragePermission.SetGranted(true);
        Assert.Equal(before, File.ReadAllText(_kit.RecordPath));
    }

    [Fact]
    public void Off_android_the_fixed_values_answer()
    {
        // Written while the device still counts as Android, so the empty email below shows that
        // the record on disk is not consulted off Android.
        NubiroDLLManager.WriteDataOnAppsGroupFolder(Body());
        _kit.Device.IsAndroid = false;
        try
        {
            Assert.False(NubiroDLLManager.IsAppsGroupValid());
            Assert.Equal("", NubiroDLLManager.GetEmailFromAppsGroup());
            // The facade answers 0.0 by itself, while the component's own default is 1.0, as the
            // next line shows. Callers get different values depending on which one they ask.
            Assert.Equal(0.0f, NubiroDLLManager.SESSION_TIME_SPENTFromAppsGroup());
            Assert.Equal(1.0f, _kit.AppsGroup.SESSION_TIME_SPENT_AppsGroupFolder());
            Assert.True(_kit.AppsGroup.IsUserSignedOut());
            Assert.True(NubiroDLLManager.IsPermissionGranted());
            // Off Android both permission questions answer true, although on a device a grant and
            // a lasting denial exclude each other.
            Assert.True(NubiroDLLManager.IsPermissionDeniedAndDontAskAgain());
        }
        finally { _kit.Device.IsAndroid = true; }
    }

    [Fact]
    public void The_pass_phrase_comes_from_the_settings_asset_and_is_never_logged()
    {
        // A kit of its own that keeps the settings asset's phrase.
        using var kit = new StorageKit(passPhrase: null);
        // Opened before the phrase is read and the record is written, so lines logged by either
        // would be caught.
        using var log = Log.Capture();
        var phrase = NubiroAndroidAppsGroup.PassPhrase;
        Assert.Equal(40, phrase.Length);
        // Codes 33 to 126 are the printable ASCII characters without the space.
        Assert.All(phrase, c => Assert.InRange(c, (char)33, (char)126));
        NubiroDLLManager.WriteDataOnAppsGroupFolder(Body());
        // Reading the email back shows that the asset's phrase works for both encryption and
        // decryption.
        Assert.Equal("parent@example.com", NubiroDLLManager.GetEmailFromAppsGroup());
        Assert.DoesNotContain(phrase, log.AllText);
        Assert.DoesNotContain("pass-key-1", log.AllText);
        Assert.DoesNotContain("auth-1", log.AllText);
    }
}
