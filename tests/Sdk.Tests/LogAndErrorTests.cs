/*
 * Checks the text that the SDK log writes, which lines its threshold lets through, and how the
 * error event reaches its subscribers. A test sets the threshold first, opens a capture, writes,
 * and then reads the captured entries; the event test collects records in a list instead. The test
 * framework builds a new instance for each test, so the host is created before the test body runs
 * and is disposed after it.
 */
using System.Collections;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Sdk.Util;

namespace Nubiro.Sdk.Tests;

public class LogAndErrorTests : IDisposable
{
    // The threshold and the error event belong to a runtime: each test has its own.
    private readonly HeadlessHost _host = new();

    public LogAndErrorTests() => Log.ConsoleEnabled = false;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Levelled_line_has_the_fixed_format_and_goes_to_the_log_of_its_level()
    {
        // Warning and Verbose lines are dropped at the starting threshold, so it has to be opened
        // up before three entries can be expected.
        NubiroLog.SetLogLevel("VERBOSE");
        using var cap = Log.Capture();
        NubiroLog.write("hello", NubiroLogType.Warning);
        NubiroLog.write("chatty", NubiroLogType.Verbose);
        NubiroLog.write("bad", NubiroLogType.Error);
        var e = cap.Entries;
        Assert.Equal(3, e.Count);
        Assert.Equal(LogLevel.Warning, e[0].Level);
        // The message ends with a space and the platform's line break, which is escaped because it
        // is pasted into a pattern. The third field varies, so the pattern only requires it to be
        // non-empty.
        Assert.Matches(@"^Nubiro SDK \| Warning \| .+ \| hello " + System.Text.RegularExpressions.Regex.Escape(Environment.NewLine) + "$", e[0].Message);
        Assert.Equal(LogLevel.Info, e[1].Level);
        Assert.StartsWith("Nubiro SDK | Verbose | ", e[1].Message);
        Assert.Equal(LogLevel.Error, e[2].Level);
        Assert.StartsWith("Nubiro SDK | Error | ", e[2].Message);
    }

    // (threshold name, level written, expected to appear)
    [Theory]
    [InlineData(null, NubiroLogType.Warning, false)]
    [InlineData(null, NubiroLogType.Error, true)]
    [InlineData("", NubiroLogType.Debug, true)]
    [InlineData("", NubiroLogType.Verbose, false)]
    [InlineData("Warning", NubiroLogType.Warning, true)]
    [InlineData("Warning", NubiroLogType.Debug, false)]
    [InlineData("loud", NubiroLogType.Warning, false)]
    [InlineData("Verbose", NubiroLogType.Verbose, true)]
    public void Threshold_filters_lines(string? setting, NubiroLogType level, bool written)
    {
        // A null setting skips the call and so tests the starting threshold, which passes Error
        // but not Warning. An empty name selects Debug: Debug lines appear, Verbose ones do not.
        // The unknown name "loud" leaves the starting threshold in force.
        if (setting is not null) NubiroLog.SetLogLevel(setting);
        using var cap = Log.Capture();
        NubiroLog.write("x", level);
        Assert.Equal(written ? 1 : 0, cap.Entries.Count);
    }

    [Fact]
    public void Unknown_level_name_keeps_the_previous_threshold()
    {
        NubiroLog.SetLogLevel("verbose");
        NubiroLog.SetLogLevel("loud");
        Assert.Equal(NubiroLogType.Verbose, NubiroLog.CurrentLogLevel);
    }

    [Fact]
    public void Error_record_line_is_written_whatever_the_threshold()
    {
        using var cap = Log.Capture();
        NubiroLog.write(new NubiroError("msg", "det", null, true));
        var entry = Assert.Single(cap.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        // The null third argument leaves the last field empty, so the line ends right after the
        // separator and its space.
        Assert.Matches(@"^NubiroError\| .+ \| msg \| det \| $", entry.Message);
    }

    [Fact]
    public void DictToString_forms()
    {
        // The value type decides the form: object values give the compact one, with null as
        // nothing after the equals sign, while string values give the spaced and quoted one.
        Assert.Equal("{a=1,b=2,c=}", NubiroLog.DictToString(new Dictionary<string, object?> { ["a"] = 1, ["b"] = 2, ["c"] = null }));
        Assert.Equal("{ \"a\" = \"1\", \"b\" = \"2\" }", NubiroLog.DictToString(new Dictionary<string, string?> { ["a"] = "1", ["b"] = "2" }));
    }

    [Fact]
    public void ThrowNubiroError_without_subscriber_returns_and_logs_nothing()
    {
        using var cap = Log.Capture();
        NubiroError.ThrowNubiroError("m", "d", null, false);
        Assert.Empty(cap.Entries);
    }

    [Fact]
    public void Handler_subscribed_twice_hears_twice_then_once_after_unsubscribe()
    {
        var heard = new List<NubiroError>();
        NubiroError.NubiroErrorHandler h = heard.Add;
        NubiroError.NubiroErrorEvent += h;
        NubiroError.NubiroErrorEvent += h;
        try
        {
            NubiroError.ThrowNubiroError("one", "", null, true);
            Assert.Equal(2, heard.Count);
            // Removing a handler takes away one subscription only, so the second record is heard
            // once and the list grows from 2 to 3.
            NubiroError.NubiroErrorEvent -= h;
            NubiroError.ThrowNubiroError("two", "", null, false);
            Assert.Equal(3, heard.Count);
            Assert.Equal("two", heard[2].ErrorMessage);
            Assert.False(heard[2].IsError);
        }
        finally
        {
            // Two removals cover a failure before the unsubscribe above; on the passing path the
            // second finds nothing to remove.
            NubiroError.NubiroErrorEvent -= h;
            NubiroError.NubiroErrorEvent -= h;
        }
    }

    [Fact]
    public void Details_from_a_table()
    {
        Assert.Equal("Hashtable is null.", NubiroError.DetailsFromTable(null));
        var json = NubiroError.DetailsFromTable(new Hashtable { ["a"] = "x" });
        Assert.Equal("{\"a\":\"x\"}", json);
        // A value the table writer cannot write leaves the details absent.
        Assert.Null(NubiroError.DetailsFromTable(new Hashtable { ["a"] = new object() }));
    }
}
