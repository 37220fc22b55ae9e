namespace Nubiro.Desktop.Tests;

/// <summary>
/// A family's launch in the window prints a short terminal (warnings, errors and the app's start-up lines, one of
/// them naming the log file) while the log file keeps every line; with --verbose the terminal has every line again.
/// </summary>
public sealed class TerminalWindowTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    /// <summary>The start-up lines the app prints for its user.</summary>
    private static readonly string[] StartupLines =
        ["The log is written to ", "The log is also written to ", "Started the local backend at ", "Local backend mail goes to the ", "A backend already answers at "];

    /// <summary>A line a quiet terminal may show: a start-up line, or one that names its level (raylib's own warnings too).</summary>
    private static bool Allowed(string line) =>
        StartupLines.Any(s => line.StartsWith(s, StringComparison.Ordinal))
        || new[] { "warning: ", "error: ", "WARNING: ", "ERROR: " }.Any(p => line.StartsWith(p, StringComparison.Ordinal));

    /// <summary>Launches the app on a fresh data folder up to onboarding; its terminal lines and its log file's text.</summary>
    private (string[] Terminal, string File, string LogPath) LaunchToOnboarding(bool verbose)
    {
        desktop.RequireDisplay();
        var work = Path.Combine(desktop.OutputDir, "terminal-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        var logPath = Path.Combine(work, "data", "Nubiro", "logs", "nubiro.log");
        using (var app = new GameUnderTest(desktop, work, "xdotool", verbose ? [] : [GameUnderTest.QuietTerminal]))
        {
            app.WaitFor(s => s.Scene == "menu" && s.KitOnboarding && s.KitBusy == false, TimeSpan.FromSeconds(90), "onboarding over the menu");
            // The log file has had the onboarding's subjects, and the terminal the mail drop's line (both come before).
            app.WaitFor(_ => File.Exists(logPath) && File.ReadAllText(logPath).Contains("OnSuccesSubjects", StringComparison.Ordinal)
                             && app.Output.Contains("Local backend mail goes to the ", StringComparison.Ordinal), TimeSpan.FromSeconds(30),
                "the onboarding's lines in the log file and the start-up lines on the terminal");
            var terminal = app.Output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToArray();
            File.WriteAllLines(Path.Combine(work, "terminal.txt"), terminal);
            return (terminal, File.ReadAllText(logPath), logPath);
        }
    }

    [SkippableFact]
    public void A_launch_shows_a_short_terminal_and_keeps_every_line_in_its_log_file()
    {
        var (terminal, file, logPath) = LaunchToOnboarding(verbose: false);
        var report = string.Join('\n', terminal);
        Assert.True(terminal.Length <= 15, $"{terminal.Length} lines on the terminal:\n{report}");
        Assert.All(terminal, l => Assert.True(Allowed(l), $"the terminal shows \"{l}\":\n{report}"));
        Assert.Contains($"The log is written to {logPath}; the terminal shows warnings and errors (--verbose shows every line).", terminal);
        Assert.Contains(terminal, l => l.StartsWith("Started the local backend at http://127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains(terminal, l => l.StartsWith("Local backend mail goes to the mail drop folder ", StringComparison.Ordinal));
        Assert.DoesNotContain(terminal, l => l.StartsWith("exception: ", StringComparison.Ordinal));
        // The sound library's complaints on a machine without a sound card are in the file, not on the terminal.
        Assert.DoesNotContain(terminal, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        // The file has the lines the terminal leaves out, the remote texts' reply among them, and the ones it shows.
        foreach (var line in new[] { "SuccessConfiguration", " DYNAMIC_LANG ::: [", "OnSuccesSubjects", "Started the local backend at " })
            Assert.Contains(line, file);
        Assert.DoesNotContain(terminal, l => l.Contains("DYNAMIC_LANG", StringComparison.Ordinal));
        Assert.DoesNotContain("SuccessConfiguration", terminal);
        Assert.True(file.Split('\n').Length > 3 * terminal.Length, "the file has hardly more lines than the terminal");
    }

    [SkippableFact]
    public void With_verbose_the_terminal_shows_every_line_again()
    {
        var (terminal, file, logPath) = LaunchToOnboarding(verbose: true);
        Assert.Contains($"The log is also written to {logPath}.", terminal);
        foreach (var line in new[] { "SuccessConfiguration", "OnSuccesSubjects  " })
        {
            Assert.Contains(line, terminal);
            Assert.Contains(line, file);
        }
        Assert.Contains(terminal, l => l.StartsWith(" DYNAMIC_LANG ::: [", StringComparison.Ordinal));
        Assert.True(terminal.Length > 40, $"only {terminal.Length} lines on a verbose terminal");
    }
}
