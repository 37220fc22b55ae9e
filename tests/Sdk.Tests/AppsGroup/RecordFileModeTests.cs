/*
 * Checks the Unix modes of the record and its folder, and the clean-up done when the component
 * starts. Records are written through the facade or planted straight on disk, then the component
 * is restarted and the folder is looked at with plain file calls.
 */
using Nubiro.Core;
using Nubiro.Core.Bodies;
using Nubiro.FileSystem;

namespace Nubiro.Sdk.Tests.AppsGroup;

/// <summary>The cross-app record and its folder are their user's alone; copies left by interrupted writes go at start.</summary>
public class RecordFileModeTests : IDisposable
{
    /// <summary>
    /// Read is 4 and write is 2, so the owner's digit is 6; the folder adds execute, 1, which a
    /// directory needs to be entered, and gets 7.
    /// </summary>
    private const UnixFileMode File0600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Folder0700 = File0600 | UnixFileMode.UserExecute;

    private readonly StorageKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private string Folder => Path.GetDirectoryName(_kit.RecordPath)!;

    private static NubiroAndroidAppsGroupBody Body(string email) => new() { email = email, password = "pass-key-1", gameName = "jigsaw" };

    /// <summary>
    /// Replaces the component and runs one frame so that its start code does its work. The kit's
    /// AppsGroup property still points at the destroyed component afterwards, so the tests read
    /// through the facade.
    /// </summary>
    private void Restart()
    {
        Nubiro.Engine.EngineObject.DestroyImmediate(_kit.AppsGroup);
        NubiroAndroidAppsGroup.CreateInstance(_kit.Sdk.Root);
        _kit.Sdk.Host.Step();
    }

    [Fact]
    public void A_written_record_and_the_folder_made_for_it_are_the_users_alone()
    {
        // Unix file modes are not supported on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        NubiroDLLManager.WriteDataOnAppsGroupFolder(Body("parent@example.com"));
        Assert.Equal(File0600, File.GetUnixFileMode(_kit.RecordPath));
        Assert.Equal(Folder0700, File.GetUnixFileMode(Folder));
        // The second write replaces a file that already exists, and the new one must come out just
        // as narrow.
        NubiroDLLManager.WriteDataOnAppsGroupFolder(Body("again@example.com"));
        Assert.Equal(File0600, File.GetUnixFileMode(_kit.RecordPath));
    }

    [Fact]
    public void A_planted_0644_record_in_a_0755_folder_is_narrowed_at_start_and_still_read()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Folder);
        File.WriteAllText(_kit.RecordPath, NubiroStringCipher.Encrypt("{\"email\":\"other@example.com\"}", StorageKit.PassPhrase));
        // Set explicitly because the mode of a new file depends on the process's umask: 0600 plus
        // read for group and others gives 0644. The folder gets 0755 the same way.
        File.SetUnixFileMode(_kit.RecordPath, File0600 | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(Folder, Folder0700 | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        Restart();
        Assert.Equal(File0600, File.GetUnixFileMode(_kit.RecordPath));
        Assert.Equal(Folder0700, File.GetUnixFileMode(Folder));
        Assert.Equal("other@example.com", NubiroDLLManager.GetEmailFromAppsGroup());
    }

    [Fact]
    public void Copies_left_by_interrupted_writes_are_gone_after_a_restart_and_the_record_stays()
    {
        NubiroDLLManager.WriteDataOnAppsGroupFolder(Body("kept@example.com"));
        // What a writer killed between its temporary file and the rename leaves behind, nine times over.
        for (var i = 0; i < 9; i++)
            File.WriteAllText(_kit.RecordPath + ".tmp-" + Guid.NewGuid().ToString("N"), NubiroStringCipher.Encrypt("{\"email\":\"x\"}", StorageKit.PassPhrase));
        var unrelated = Path.Combine(Folder, "notes.txt");
        File.WriteAllText(unrelated, "another app's file");
        // One record, nine leftover copies and the unrelated file make 11.
        Assert.Equal(11, Directory.GetFiles(Folder).Length);

        Restart();
        // GetFiles promises no order, so the paths are sorted; by ordinal comparison "appsgroup.h"
        // comes before "notes.txt". The unrelated file must survive, since the folder may hold
        // files of others.
        Assert.Equal([_kit.RecordPath, unrelated], Directory.GetFiles(Folder).Order(StringComparer.Ordinal));
        Assert.Equal("kept@example.com", NubiroDLLManager.GetEmailFromAppsGroup());
    }
}
