/*
 * Checks the Unix permission bits of what the engine keeps private: owner-only when it is created,
 * and narrowed when it is found wider. Each test creates or plants a path in a temporary folder,
 * lets the store or environment under test work on it, and compares the exact mode. Windows lacks
 * these modes, so the tests return there at once. The credential test also switches the current
 * environment, which decides the key file that CredentialStore uses.
 */
using Nubiro.Engine.Platform;

namespace Nubiro.Engine.Tests.Platform;

/// <summary>The settings, the credential key and the data folder are their user's alone, when made and when found wider.</summary>
public class UserOnlyFilesTests : IDisposable
{
    /// <summary>
    /// The digits are octal, for user, group and others: read is 4, write 2 and execute 1, so 6 is
    /// read and write.
    /// </summary>
    private const UnixFileMode File0600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// A folder needs the execute bit to be entered, hence 7 and not 6.
    /// </summary>
    private const UnixFileMode Folder0700 = File0600 | UnixFileMode.UserExecute;
    private const UnixFileMode File0644 = File0600 | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Folder0755 = Folder0700 | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_new_settings_file_and_every_folder_made_for_it_are_the_users_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        // Neither "a" nor "b" exists yet, so the store makes both, and both modes are checked
        // below.
        var path = _dir.File("a", "b", "settings.json");
        new SettingsStore(path).SetString("Auth_token", "secret");
        Assert.Equal(File0600, File.GetUnixFileMode(path));
        Assert.Equal(Folder0700, File.GetUnixFileMode(_dir.File("a", "b")));
        Assert.Equal(Folder0700, File.GetUnixFileMode(_dir.File("a")));
    }

    [Fact]
    public void A_planted_0644_settings_file_is_narrowed_when_the_store_opens_it_and_its_values_kept()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = _dir.File("settings.json");
        // Each key maps to an object whose member names the kind, so the planted text opens as a
        // valid settings file.
        File.WriteAllText(path, """{ "Email_ID": { "string": "parent@example.com" } }""");
        File.SetUnixFileMode(path, File0644);
        var store = new SettingsStore(path);
        // Checked before anything is set: opening the file is enough to narrow it.
        Assert.Equal(File0600, File.GetUnixFileMode(path));
        Assert.Equal("parent@example.com", store.GetString("Email_ID"));
    }

    [Fact]
    public void The_credential_key_is_made_private_and_a_planted_0644_key_is_narrowed_and_still_used()
    {
        if (OperatingSystem.IsWindows()) return;
        PlatformServices.Reset(PlatformOptions.ForTests(_dir.File("env1")));
        var secret = CredentialStore.Protect("pass-key-1");
        Assert.Equal(File0600, File.GetUnixFileMode(CredentialStore.KeyPath));
        Assert.Equal(Folder0700, File.GetUnixFileMode(Path.GetDirectoryName(CredentialStore.KeyPath)!));

        // Another environment on a key file that an older release left readable by all.
        var key = File.ReadAllBytes(CredentialStore.KeyPath);
        var root = _dir.File("env2");
        Directory.CreateDirectory(Path.Combine(root, "data"));
        // Planted before the Reset below, at the place where the new environment looks for its
        // key, so that the key is found and not made anew.
        File.WriteAllBytes(Path.Combine(root, "data", "credential.key"), key);
        File.SetUnixFileMode(Path.Combine(root, "data", "credential.key"), File0644);
        PlatformServices.Reset(PlatformOptions.ForTests(root));
        // The secret was made with the first environment's key, so getting it back shows that the
        // planted copy was used and not replaced.
        Assert.Equal("pass-key-1", CredentialStore.Unprotect(secret));
        Assert.Equal(File0600, File.GetUnixFileMode(CredentialStore.KeyPath));
    }

    [Fact]
    public void A_planted_0755_data_folder_is_narrowed_when_the_environment_starts()
    {
        if (OperatingSystem.IsWindows()) return;
        var root = _dir.File("env");
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.SetUnixFileMode(data, Folder0755);
        // Constructing the environment is the whole action under test; the object itself is not
        // needed.
        _ = new PlatformEnvironment(PlatformOptions.ForTests(root));
        Assert.Equal(Folder0700, File.GetUnixFileMode(data));
    }

    [Fact]
    public void A_shared_folder_with_the_sticky_bit_is_never_narrowed()
    {
        if (OperatingSystem.IsWindows()) return;
        var shared = _dir.File("shared");
        Directory.CreateDirectory(shared);
        // Together these bits are 1777, the usual mode of a shared temporary folder. Narrowing
        // such a folder would lock out its other users.
        var mode = Folder0755 | UnixFileMode.OtherWrite | UnixFileMode.GroupWrite | UnixFileMode.StickyBit;
        File.SetUnixFileMode(shared, mode);
        // False reports that the folder was left alone, and the mode is compared as well.
        Assert.False(UserOnlyFiles.NarrowFolder(shared));
        Assert.Equal(mode, File.GetUnixFileMode(shared));
    }

    [Fact]
    public void A_folder_flush_is_confirmed_for_an_existing_folder_only()
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.True(UserOnlyFiles.FlushFolder(_dir.Path));
        // A missing folder gives false, not an exception.
        Assert.False(UserOnlyFiles.FlushFolder(_dir.File("missing")));
    }
}
