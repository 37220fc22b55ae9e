using Nubiro.Engine;

namespace Nubiro.Desktop;

/// <summary>
/// Where the app's log goes: every line into a bounded, rotated file in the data folder ("logs/nubiro.log", five
/// files of 1 MB), and on the terminal only warnings, errors and the app's own start-up lines, with one line that
/// names the file. With --verbose the terminal shows every line again. When the file cannot be made, the terminal
/// keeps every line and says why.
/// </summary>
public static class DesktopLog
{
    public const string FolderName = "logs";

    /// <summary>Starts the file and narrows the terminal; the file's sink (to dispose at exit), or null when it could not be made.</summary>
    public static RotatingLogFile? Start(string dataFolder, bool verbose)
    {
        RotatingLogFile file;
        try
        {
            file = new RotatingLogFile(Path.Combine(dataFolder, FolderName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("The log file could not be made in " + Path.Combine(dataFolder, FolderName) + " (" + ex.Message + "); every line goes to the terminal.");
            return null;
        }
        Log.AddSink(file);
        Log.Terminal.MinimumLevel = verbose ? LogLevel.Info : LogLevel.Warning;
        Log.Notice(verbose
            ? "The log is also written to " + file.CurrentFile + "."
            : "The log is written to " + file.CurrentFile + "; the terminal shows warnings and errors (--verbose shows every line).");
        return file;
    }

    /// <summary>Ends the file at exit.</summary>
    public static void Stop(RotatingLogFile? file)
    {
        if (file is null) return;
        Log.RemoveSink(file);
        file.Dispose();
    }
}
