/*
 * Exercises SettingsStore through its file: values are mostly written by one store and read by a
 * second on the same path, which proves that they reached the disk and not just memory. Each case
 * has its own temporary folder. Failures are provoked by a hook that throws just before the
 * rename, or by planting leftover and damaged files, and a log capture then counts the errors
 * reported.
 */
using Nubiro.Engine.Platform;

namespace Nubiro.Engine.Tests.Platform;

public class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Nothing here creates the "prefs" folder, so the store has to make it on its first write; a
    /// test that plants a file first creates the folder itself.
    /// </summary>
    private string FilePath => _dir.File("prefs", "settings.json");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Values_of_each_kind_survive_a_new_store_on_the_same_file()
    {
        var a = new SettingsStore(FilePath);
        a.SetString("Email_ID", "parent@example.com");
        // An empty string is a stored value, not a missing key: HasKey must be true and the
        // fallback must not be returned.
        a.SetString("Empty", "");
        a.SetInt("nubiro_correctanswers", -42);
        a.SetInt("Big", int.MaxValue);
        a.SetFloat("nubiro_baseSaved", 0.1f);
        // The smallest normal float. The comparison below is exact, so the stored form has to keep
        // every significant digit.
        a.SetFloat("Tiny", 1.17549435E-38f);
        a.SetString("Unicode", "Blåbær \"quoted\" \\ \n");

        var b = new SettingsStore(FilePath);
        Assert.Equal("parent@example.com", b.GetString("Email_ID"));
        Assert.True(b.HasKey("Empty"));
        Assert.Equal("", b.GetString("Empty", "fallback"));
        Assert.Equal(-42, b.GetInt("nubiro_correctanswers"));
        Assert.Equal(int.MaxValue, b.GetInt("Big"));
        Assert.Equal(0.1f, b.GetFloat("nubiro_baseSaved"));
        Assert.Equal(1.17549435E-38f, b.GetFloat("Tiny"));
        Assert.Equal("Blåbær \"quoted\" \\ \n", b.GetString("Unicode"));
    }

    [Fact]
    public void Missing_keys_give_the_defaults_and_delete_removes()
    {
        var s = new SettingsStore(FilePath);
        Assert.Equal("", s.GetString("nope"));
        Assert.Equal("d", s.GetString("nope", "d"));
        Assert.Equal(0, s.GetInt("nope"));
        Assert.Equal(7, s.GetInt("nope", 7));
        Assert.Equal(0f, s.GetFloat("nope"));
        Assert.False(s.HasKey("nope"));

        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.DeleteKey("a");
        // Deleting a key that was never set must pass quietly.
        s.DeleteKey("never-there");
        Assert.False(s.HasKey("a"));
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("b"));

        s.DeleteAll();
        Assert.False(s.HasKey("b"));
        Assert.Empty(new SettingsStore(FilePath).Keys);
    }

    [Fact]
    public void Setting_another_kind_replaces_the_value()
    {
        var s = new SettingsStore(FilePath);
        s.SetString("k", "text");
        // A key holds one value of one kind, so the int takes the place of the string and does not
        // sit beside it.
        s.SetInt("k", 5);
        Assert.Equal(5, new SettingsStore(FilePath).GetInt("k"));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void Reading_with_the_wrong_kind_gives_the_default_and_one_error_line(string readAs)
    {
        var s = new SettingsStore(FilePath);
        // Store each key as a kind different from the one it is read as.
        if (readAs == "string") s.SetInt("k", 3); else s.SetString("k", "12");
        // The capture starts after the key is stored, so only the read can add to the count.
        using var log = Log.Capture();
        // The stored "12" would parse as a number, yet the default is expected: the store does not
        // convert between kinds.
        switch (readAs)
        {
            case "int": Assert.Equal(9, s.GetInt("k", 9)); break;
            case "float": Assert.Equal(2.5f, s.GetFloat("k", 2.5f)); break;
            default: Assert.Equal("dflt", s.GetString("k", "dflt")); break;
        }
        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.Contains("\"k\"", log.AllText);
    }

    [Fact]
    public void A_write_interrupted_between_temp_file_and_rename_leaves_the_old_file_intact()
    {
        var s = new SettingsStore(FilePath);
        s.SetString("token", "old");
        var before = File.ReadAllBytes(FilePath);

        string? tempSeen = null;
        // The hook receives the path of the finished temporary file before it replaces the real
        // one. The store catches the exception and logs it, so SetString below returns normally.
        s.BeforeReplace = temp =>
        {
            tempSeen = temp;
            Assert.True(File.Exists(temp));
            throw new IOException("simulated crash before the rename");
        };
        using (var log = Log.Capture())
        {
            s.SetString("token", "new");
            Assert.Equal(1, log.Count(LogLevel.Error));
        }

        // Shows that the write got as far as the hook, so the unchanged file is due to the
        // interruption and not to a write that never began.
        Assert.NotNull(tempSeen);
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        // The disk still says "old" while s holds "new" in memory; that difference is what Save
        // writes further down.
        Assert.Equal("old", new SettingsStore(FilePath).GetString("token"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.tmp-*"));

        // Once writing works again, Save writes the pending change.
        s.BeforeReplace = null;
        s.Save();
        Assert.Equal("new", new SettingsStore(FilePath).GetString("token"));
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_is_removed_and_the_real_file_read()
    {
        new SettingsStore(FilePath).SetInt("n", 4);
        // The name has to be the settings file's own name plus ".tmp-" for the store to take it as
        // its leftover.
        File.WriteAllText(FilePath + ".tmp-deadbeef", "{ half a fi");
        var s = new SettingsStore(FilePath);
        Assert.Equal(4, s.GetInt("n"));
        Assert.False(File.Exists(FilePath + ".tmp-deadbeef"));
    }

    /// <summary>
    /// The cases run from broken text to valid JSON of the wrong shape: a list at the top, an entry
    /// that is a bare number, an int entry that holds text or a fraction. Each makes the store set
    /// the whole file aside.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": { \"string\": \"x\" ")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"a\": 5 }")]
    [InlineData("{ \"a\": { \"int\": \"five\" } }")]
    [InlineData("{ \"a\": { \"int\": 1.5 } }")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_kept_aside_with_one_error_line_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);

        SettingsStore s;
        using (var log = Log.Capture())
        {
            s = new SettingsStore(FilePath);
            Assert.Equal(1, log.Count(LogLevel.Error));
        }
        Assert.Empty(s.Keys);
        var aside = Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "settings.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        // After the damaged file is set aside, the store must still be able to write a new one
        // under the usual name.
        s.SetInt("fresh", 1);
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("fresh"));
    }

    [Fact]
    public void The_file_is_readable_by_its_user_only()
    {
        // Windows has no Unix file modes, so the test returns there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var s = new SettingsStore(FilePath);
        s.SetString("Auth_token", "secret");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        // Each write puts a new file in place by a rename, so the mode must be right on the
        // replacement too, not only on the first file.
        s.SetString("Auth_token", "secret2");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void Concurrent_writers_lose_nothing()
    {
        var s = new SettingsStore(FilePath);
        // Eight writers with 25 keys each make 200 distinct keys, and the value t * 100 + i tells
        // them apart: t7-24 holds 724. Parallel.For returns only when all writers are done, so the
        // second store reads a finished file.
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 25; i++) s.SetInt($"t{t}-{i}", t * 100 + i);
        });
        var b = new SettingsStore(FilePath);
        Assert.Equal(200, b.Keys.Count);
        Assert.Equal(724, b.GetInt("t7-24"));
    }
}
