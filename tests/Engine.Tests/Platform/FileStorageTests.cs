/*
 * Runs the storage layer against real files in a temporary folder and checks the path joining that
 * guards it. xUnit builds a new FileStorageTests for each test, so the constructor and Dispose
 * give every test its own folder and no state passes between them. SafePathTests compares path
 * strings and counts captured error lines, because a refused path is reported by null or false
 * plus a log entry and not by an exception.
 */
using Nubiro.Engine.Platform;

namespace Nubiro.Engine.Tests.Platform;

public class FileStorageTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly FileStorage _files;

    public FileStorageTests() => _files = new FileStorage(_dir.File("data"), _dir.File("external"));

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Atomic_write_creates_missing_folders_and_replaces_the_file_whole()
    {
        var path = Path.Combine(_files.PersistentDataPath, "a", "b", "file.bin");
        _files.WriteAllBytesAtomic(path, [1, 2, 3, 4, 5]);
        _files.WriteAllBytesAtomic(path, [9]);
        Assert.Equal(new byte[] { 9 }, _files.ReadAllBytes(path));
        // One entry means that the write left no temporary file beside the target.
        Assert.Single(_files.List(Path.GetDirectoryName(path)!));

        _files.WriteAllTextAtomic(path, "héllo");
        Assert.Equal("héllo", _files.ReadAllText(path));
    }

    [Fact]
    public void A_failed_write_leaves_the_old_content()
    {
        var path = Path.Combine(_files.PersistentDataPath, "keep.txt");
        _files.WriteAllTextAtomic(path, "old");
        // The hook throws just before the new content would replace the old, which stands in for a
        // crash at the worst moment. The exception has to reach the caller, and the single listed
        // entry below shows that the unfinished file was removed.
        Assert.Throws<IOException>(() =>
            AtomicFile.Write(path, "new"u8, beforeReplace: _ => throw new IOException("crash")));
        Assert.Equal("old", _files.ReadAllText(path));
        Assert.Single(_files.List(_files.PersistentDataPath));
    }

    [Fact]
    public void Missing_files_read_as_null_and_deletes_of_missing_paths_are_no_error()
    {
        var missing = Path.Combine(_files.PersistentDataPath, "nothing");
        Assert.Null(_files.ReadAllBytes(missing));
        Assert.Null(_files.ReadAllText(missing));
        Assert.False(_files.Exists(missing));
        _files.DeleteTree(missing);
        Assert.Empty(_files.List(missing));
    }

    [Fact]
    public void Move_list_and_delete_tree()
    {
        var root = _files.PersistentDataPath;
        _files.CreateDirectory(Path.Combine(root, "pkg", "inner"));
        _files.WriteAllTextAtomic(Path.Combine(root, "pkg", "inner", "x.txt"), "x");
        // Written before a.txt, so a listing in creation order would fail the check below; List
        // has to return names sorted, files and folders together.
        _files.WriteAllTextAtomic(Path.Combine(root, "pkg", "b.txt"), "b");
        _files.WriteAllTextAtomic(Path.Combine(root, "pkg", "a.txt"), "a");

        Assert.Equal(
            new[] { "a.txt", "b.txt", "inner" },
            _files.List(Path.Combine(root, "pkg")).Select(Path.GetFileName).ToArray());

        // The folder "moved" does not exist yet, so Move has to create the parent of its
        // destination.
        _files.Move(Path.Combine(root, "pkg"), Path.Combine(root, "moved", "pkg"));
        Assert.False(_files.DirectoryExists(Path.Combine(root, "pkg")));
        Assert.Equal("x", _files.ReadAllText(Path.Combine(root, "moved", "pkg", "inner", "x.txt")));

        _files.WriteAllTextAtomic(Path.Combine(root, "f1"), "one");
        _files.WriteAllTextAtomic(Path.Combine(root, "f2"), "two");
        // The destination already exists, and a file move overwrites it without an error.
        _files.Move(Path.Combine(root, "f1"), Path.Combine(root, "f2"));
        Assert.Equal("one", _files.ReadAllText(Path.Combine(root, "f2")));

        _files.DeleteTree(Path.Combine(root, "moved"));
        Assert.False(_files.Exists(Path.Combine(root, "moved")));
    }

    [Fact]
    public void The_default_environment_puts_external_storage_inside_the_data_folder()
    {
        var env = new PlatformEnvironment(new PlatformOptions { DataFolder = _dir.File("d"), LaunchExternalUrls = false });
        Assert.Equal(_dir.File("d"), env.Files.PersistentDataPath);
        Assert.Equal(_dir.File("d", "external-storage"), env.Files.ExternalStorageRoot);
        Assert.Equal(_dir.File("d", "settings.json"), env.Settings.FilePath);
    }
}

public class SafePathTests
{
    /// <summary>
    /// Used for comparing strings; no test here creates this folder.
    /// </summary>
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "nubiro-safepath-root");

    /// <summary>
    /// Dots are accepted at the front of a name or inside it, even two in a row as in a..b. A name
    /// made of nothing but dots is refused, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData("image.png")]
    [InlineData("subtopic_id.json")]
    [InlineData("A-Z_a-z.0-9")]
    [InlineData(".hidden")]
    [InlineData("a..b")]
    [InlineData("v1.2.3")]
    public void Good_names_are_joined_under_the_root(string name)
    {
        using var log = Log.Capture();
        Assert.Equal(Path.Combine(Root, name), SafePath.Combine(Root, name));
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("...")]
    [InlineData("")]
    [InlineData("../etc")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("name with space")]
    [InlineData("ümlaut")]
    [InlineData("semi;colon")]
    [InlineData("x\u0000y")]
    [InlineData("~")]
    [InlineData("%2e%2e")]
    public void Bad_names_are_refused_with_one_error_line(string name)
    {
        using var log = Log.Capture();
        // The bad name follows a good segment, so one bad segment has to refuse the whole path.
        Assert.Null(SafePath.Combine(Root, "ok", name));
        Assert.False(SafePath.TryCombine(Root, out _, name));
        // Combine and TryCombine log one line each for the same bad name, hence 2.
        Assert.Equal(2, log.Count(LogLevel.Error));
    }

    [Fact]
    public void Several_segments_and_limits()
    {
        Assert.Equal(Path.Combine(Root, "media", "pkg_1", "a.ogg"), SafePath.Combine(Root, "media", "pkg_1", "a.ogg"));
        // With no segments the root comes back without its trailing slash.
        Assert.Equal(Root, SafePath.Combine(Root + "/"));
        Assert.NotNull(SafePath.Combine(Root, new string('a', 255)));
        // Capture starts after the accepted calls, so the 3 errors below belong to the three
        // refusals: a segment of 256 characters where 255 passes, a relative root, and a null
        // segment.
        using var log = Log.Capture();
        Assert.Null(SafePath.Combine(Root, new string('a', 256)));
        Assert.Null(SafePath.Combine("relative/root", "a"));
        // The brackets make this a list holding one null segment, not a null list.
        Assert.Null(SafePath.Combine(Root, [null!]));
        Assert.Equal(3, log.Count(LogLevel.Error));
    }
}
