/*
 * Checks how resources are looked up by a path without extension below a root folder, using a
 * small tree that the constructor writes to a temporary folder. The test framework makes a new
 * instance for each case, so each one starts with a fresh tree and its own ResourceLibrary. The
 * last test goes through the static Resources front instead, which first has to be pointed at the
 * same tree. Where a lookup must fail, a log capture counts the error lines it leaves.
 */
using Nubiro.Engine.Platform;

namespace Nubiro.Engine.Tests.Platform;

public class ResourcesTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly ResourceLibrary _res;

    public ResourcesTests()
    {
        Directory.CreateDirectory(_dir.File("res", "Nubiro", "Images"));
        Directory.CreateDirectory(_dir.File("res", "Nubiro", "Localisation"));
        File.WriteAllBytes(_dir.File("res", "Nubiro", "Images", "iconLockClosed.png"), [0x89, 0x50, 0x4E, 0x47]);
        // The text starts with a byte order mark; the tests expect it back without the mark.
        File.WriteAllText(_dir.File("res", "Nubiro", "Localisation", "English.json"), "\uFEFF{\"a\":1}");
        File.WriteAllText(_dir.File("res", "Nubiro", "Localisation", "English.txt"), "plain");
        File.WriteAllText(_dir.File("res", "Nubiro", "TovinKap - Avatar A.txt"), "spaces");
        // Lies beside "res", one level above the root, where "../outside" would lead. Because the
        // file exists, a null result shows that the path was refused and not merely that nothing
        // was found.
        File.WriteAllText(_dir.File("outside.txt"), "must not be reachable");
        _res = new ResourceLibrary(_dir.File("res"));
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Resources_are_found_by_path_without_extension()
    {
        Assert.True(_res.Exists("Nubiro/Images/iconLockClosed"));
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, _res.LoadBytes("Nubiro/Images/iconLockClosed"));
        Assert.Equal(_dir.File("res", "Nubiro", "Images", "iconLockClosed.png"), _res.Resolve("Nubiro/Images/iconLockClosed"));
        // The default order puts .json before .txt; a named extension picks that file.
        Assert.Equal("{\"a\":1}", _res.LoadText("Nubiro/Localisation/English"));
        Assert.Equal("plain", _res.LoadText("Nubiro/Localisation/English", ".txt"));
        // The extension is accepted with or without its dot.
        Assert.Equal("plain", _res.LoadText("Nubiro/Localisation/English", "txt"));
        Assert.Equal("spaces", _res.LoadText("Nubiro/TovinKap - Avatar A"));
    }

    [Fact]
    public void A_missing_resource_gives_null_and_is_logged_once_per_path()
    {
        using var log = Log.Capture();
        Assert.False(_res.Exists("Nubiro/Images/none"));
        Assert.Null(_res.LoadBytes("Nubiro/Images/none"));
        Assert.Null(_res.LoadText("Nubiro/Images/none"));
        Assert.Null(_res.LoadText("Nubiro/Images/other"));
        // Three calls on "none" leave one line and the call on "other" leaves the second.
        Assert.Equal(2, log.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Nubiro/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Nubiro//Images/iconLockClosed")]
    [InlineData("Nubiro\\Images\\iconLockClosed")]
    [InlineData("")]
    public void Paths_that_leave_the_root_or_are_malformed_are_refused(string path)
    {
        using var log = Log.Capture();
        Assert.Null(_res.LoadText(path));
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    [Fact]
    public void The_static_front_reads_the_current_environment()
    {
        // Replaces the environment that the static front reads, so this must come before the first
        // use of Resources here.
        PlatformServices.Reset(PlatformOptions.ForTests(_dir.File("env"), resourcesRoot: _dir.File("res")));
        Assert.True(Resources.Exists("Nubiro/Images/iconLockClosed"));
        Assert.Equal("{\"a\":1}", Resources.LoadText("Nubiro/Localisation/English"));
        Assert.Equal(4, Resources.LoadBytes("Nubiro/Images/iconLockClosed")!.Length);
        Assert.EndsWith("English.txt", Resources.Resolve("Nubiro/Localisation/English", ".txt"));
    }
}
