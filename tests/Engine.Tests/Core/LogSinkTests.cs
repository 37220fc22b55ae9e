/*
 * Checks the log's two outputs: files that rotate under a size bound, and a terminal that filters
 * lines and splits them over standard output and standard error. The file tests write entries
 * through a RotatingLogFile in a temporary folder, dispose it, then compare what is on disk with
 * text spelled out in the test. That works because Line stamps its entries with one fixed time.
 * The terminal test swaps the console for two StringWriters, and the last test looks at entries as
 * Log hands them to a capture.
 */
using System.Text;
using Nubiro.Engine;

namespace Nubiro.Engine.Tests.Core;

/// <summary>The log's file (bounded, rotated) and the terminal's filter.</summary>
public sealed class LogSinkTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case, theory rows included, starts
    /// with an empty folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("nubiro-log-").FullName;

    public void Dispose()
    {
        // A folder that can't be deleted, say because a file in it is still open, must not fail a
        // test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The 89 milliseconds show that the fraction is padded to three digits: the stamp ends in
    /// .089, not .89.
    /// </summary>
    private static LogEntry Line(LogLevel level, string text, bool notice = false) =>
        new(level, text, new DateTime(2026, 12, 28, 5, 6, 7, 89), notice);

    [Fact]
    public void The_file_keeps_every_line_with_its_time_and_level()
    {
        string path;
        using (var file = new RotatingLogFile(Path.Combine(_dir, "logs")))
        {
            file.Write(Line(LogLevel.Info, "Started"));
            file.Write(Line(LogLevel.Warning, "No audio device"));
            file.Write(Line(LogLevel.Error, "WaitAndLoad called"));
            file.Write(Line(LogLevel.Exception, "System.Exception: boom\n   at Somewhere()"));
            path = file.CurrentFile;
        }
        Assert.Equal(Path.Combine(_dir, "logs", "nubiro.log"), path);
        // An information line has no label, the other levels put theirs before the text. The
        // exception's second line has no stamp of its own: line breaks inside a text are written
        // as they are.
        Assert.Equal(
            "2026-12-28 05:06:07.089 Started\n2026-12-28 05:06:07.089 warning: No audio device\n2026-12-28 05:06:07.089 error: WaitAndLoad called\n"
            + "2026-12-28 05:06:07.089 exception: System.Exception: boom\n   at Somewhere()\n",
            File.ReadAllText(path));
        // .NET supports Unix file modes only off Windows. There the file must be open to its owner
        // alone (0600), and so must the folder (0700).
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(_dir, "logs")));
        }
        // A later launch goes on with the same file.
        using (var again = new RotatingLogFile(Path.Combine(_dir, "logs")))
            again.Write(Line(LogLevel.Info, "Second launch"));
        Assert.EndsWith("05:06:07.089 Second launch\n", File.ReadAllText(path));
        Assert.StartsWith("2026-12-28 05:06:07.089 Started\n", File.ReadAllText(path));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_files_rotate_and_the_folder_never_holds_more_than_its_bound(int files)
    {
        // About 165 KB are written below (each line is a 24-character stamp, 10 characters of
        // number, 0 to 96 of filler and a line break), while five files of 4096 bytes hold 20 KB,
        // so even the largest case has to drop old lines.
        const long Max = 4096;
        var folder = Path.Combine(_dir, "logs-" + files);
        var written = new List<string>();
        using (var file = new RotatingLogFile(folder, maxBytes: Max, files: files))
        {
            for (var i = 0; i < 2000; i++)
            {
                var text = $"line {i:0000} " + new string('x', i % 97);
                written.Add(text);
                file.Write(Line(LogLevel.Info, text));
                // Checked after each write, not just at the end, so that a file too many during a
                // rotation is caught as well.
                var names = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
                Assert.True(names.Length <= files, $"{names.Length} files: {string.Join(", ", names)}");
                // The lower bound of 1 also rules out an empty file left behind by a rotation.
                Assert.All(Directory.GetFiles(folder), f => Assert.InRange(new FileInfo(f).Length, 1, Max));
            }
        }
        // With three files these are nubiro.log, nubiro.1.log and nubiro.2.log; with one, the
        // range is empty and only nubiro.log remains. Both sides are sorted because GetFiles
        // promises no order.
        var expected = new[] { "nubiro.log" }.Concat(Enumerable.Range(1, files - 1).Select(n => $"nubiro.{n}.log")).Order(StringComparer.Ordinal);
        Assert.Equal(expected, Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Oldest file first, newest last: the lines kept are the newest ones, in order, with none lost between them.
        var kept = Enumerable.Range(0, files).Reverse()
            .Select(n => Path.Combine(folder, n == 0 ? "nubiro.log" : $"nubiro.{n}.log"))
            .SelectMany(f => File.ReadAllLines(f, Encoding.UTF8))
            .Select(l => l["2026-12-28 05:06:07.089 ".Length..])
            .ToList();
        // Comparing with the tail of what was written finds a gap too: one line lost in the middle
        // would shift all those before it.
        Assert.Equal(written.TakeLast(kept.Count), kept);
        Assert.True(kept.Count < written.Count, "nothing was rotated out");
        // Guards against rotating too early. The current file may have just been started, so only
        // the others count, at half their size: 4096 characters for three files. Stamps and line
        // breaks are already taken off.
        Assert.True(kept.Sum(l => l.Length) > (files - 1) * Max / 2, "the kept files are far from full");
    }

    [Fact]
    public void A_line_longer_than_a_whole_file_is_cut_to_keep_the_bound()
    {
        var folder = Path.Combine(_dir, "long");
        using (var file = new RotatingLogFile(folder, maxBytes: 1024, files: 2))
        {
            file.Write(Line(LogLevel.Info, "short"));
            // Each é takes two bytes in UTF-8, so this text is 10000 bytes against a bound of
            // 1024; a limit counted in characters would overshoot.
            file.Write(Line(LogLevel.Error, new string('é', 5000)));
        }
        Assert.All(Directory.GetFiles(folder), f => Assert.InRange(new FileInfo(f).Length, 1, 1024));
        var text = File.ReadAllText(Path.Combine(folder, "nubiro.log"));
        // Both lines are in the current file: the long one was cut to the room left after the
        // short one instead of moving to a new file.
        Assert.StartsWith("2026-12-28 05:06:07.089 short\n2026-12-28 05:06:07.089 error: éé", text);
        // The cut falls between characters and keeps the line break; half an é would be read back
        // as a replacement character.
        Assert.EndsWith("é\n", text);
    }

    /// <summary>
    /// Errors and exceptions go to standard error, the rest to standard output. A notice passes
    /// whatever the minimum level is, but keeps its own label, as the last row shows.
    /// </summary>
    public static TheoryData<LogLevel, LogLevel, bool, string, string> TerminalCases => new()
    {
        // shown from, line's level, notice, standard output, standard error
        { LogLevel.Info, LogLevel.Info, false, "a\n", "" },
        { LogLevel.Info, LogLevel.Warning, false, "warning: a\n", "" },
        { LogLevel.Info, LogLevel.Error, false, "", "error: a\n" },
        { LogLevel.Warning, LogLevel.Info, false, "", "" },
        { LogLevel.Warning, LogLevel.Info, true, "a\n", "" },
        { LogLevel.Warning, LogLevel.Warning, false, "warning: a\n", "" },
        { LogLevel.Warning, LogLevel.Error, false, "", "error: a\n" },
        { LogLevel.Warning, LogLevel.Exception, false, "", "exception: a\n" },
        { LogLevel.Error, LogLevel.Warning, false, "", "" },
        { LogLevel.Error, LogLevel.Warning, true, "warning: a\n", "" },
    };

    [Theory]
    [MemberData(nameof(TerminalCases))]
    public void The_terminal_shows_lines_from_its_level_and_notices(LogLevel from, LogLevel level, bool notice, string output, string errors)
    {
        // The line break is set by hand because StringWriter otherwise uses the platform's, and
        // the expected texts end in a bare \n.
        var (o, e) = (new StringWriter { NewLine = "\n" }, new StringWriter { NewLine = "\n" });
        var terminal = new TerminalLogSink(o, e) { MinimumLevel = from };
        terminal.Write(Line(level, "a", notice));
        Assert.Equal(output, o.ToString());
        Assert.Equal(errors, e.ToString());
    }

    [Fact]
    public void A_notice_reaches_the_sinks_as_an_information_line_marked_for_the_terminal()
    {
        using var capture = Log.Capture();
        Log.Notice("Started the local backend at http://127.0.0.1:5180/");
        Log.Info("plain");
        // A notice has no level of its own: it arrives as Info, and only the flag tells it from
        // the plain line after it.
        Assert.Equal([(LogLevel.Info, true), (LogLevel.Info, false)], capture.Entries.Select(x => (x.Level, x.Notice)));
        Assert.Equal("Started the local backend at http://127.0.0.1:5180/", capture.Entries[0].Text);
    }
}
