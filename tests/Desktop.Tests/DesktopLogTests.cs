using Nubiro.Engine;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// The app's log: every line into logs/ in the data folder; the terminal narrowed to warnings, errors and the
/// start-up lines, or every line with --verbose.
/// </summary>
[Collection(TerminalCollection.Name)]
public sealed class DesktopLogTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("nubiro-desktop-log-").FullName;
    private readonly LogLevel _before = Log.Terminal.MinimumLevel;

    public void Dispose()
    {
        Log.Terminal.MinimumLevel = _before;
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false, LogLevel.Warning)]
    [InlineData(true, LogLevel.Info)]
    public void The_log_goes_to_its_file_and_the_terminal_keeps_its_level(bool verbose, LogLevel shown)
    {
        using var capture = Log.Capture();
        var file = DesktopLog.Start(_data, verbose);
        Assert.NotNull(file);
        var marker = "a line only the file keeps " + Guid.NewGuid().ToString("N");
        try
        {
            Assert.Equal(shown, Log.Terminal.MinimumLevel);
            Log.Info(marker);
        }
        finally
        {
            DesktopLog.Stop(file);
        }
        var path = Path.Combine(_data, "logs", "nubiro.log");
        Assert.Equal(path, file!.CurrentFile);
        Assert.Contains(marker, File.ReadAllText(path));
        // One line, meant for the terminal, names the file.
        var named = Assert.Single(capture.Entries, e => e.Message.Contains(path, StringComparison.Ordinal));
        Assert.True(named.Notice);
        // After Stop the file takes no more lines.
        Log.Info(marker + " after");
        Assert.DoesNotContain(marker + " after", File.ReadAllText(path));
    }

    [Fact]
    public void Without_a_log_file_every_line_stays_on_the_terminal_with_a_warning()
    {
        // A file where the logs folder should be.
        File.WriteAllText(Path.Combine(_data, DesktopLog.FolderName), "");
        using var capture = Log.Capture();
        Assert.Null(DesktopLog.Start(_data, verbose: false));
        Assert.Equal(_before, Log.Terminal.MinimumLevel);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The log file could not be made", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--verbose" }, true)]
    [InlineData(new[] { "--no-backend", "--verbose", "--hidden" }, true)]
    public void Verbose_is_an_option(string[] args, bool verbose)
    {
        var o = DesktopOptions.Parse(args, out var error);
        Assert.True(o is not null, error);
        Assert.Equal(verbose, o.Verbose);
        Assert.Contains("--verbose", DesktopOptions.Usage);
    }
}

/// <summary>Tests that set the process's terminal level run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TerminalCollection
{
    public const string Name = "the terminal's level";
}
