using System.Globalization;
using System.Text;
using Nubiro.Engine.Platform;

namespace Nubiro.Engine;

/// <summary>
/// Every log line, with its time, into a file of a folder that never grows past a bound: when the next line would
/// take the file past <see cref="MaxBytes"/>, the files move one place down ("nubiro.log" becomes "nubiro.1.log", and so
/// on), the oldest falls off, and a new "nubiro.log" begins. At most <see cref="Files"/> files are kept, so the folder
/// holds at most about Files x MaxBytes. Files are their user's alone (0600, the folder 0700). Each line is written
/// through at once, so a crash loses none that were logged. Safe to call from any thread.
/// </summary>
public sealed class RotatingLogFile : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultFiles = 5;

    private static readonly Encoding Utf8 = new UTF8Encoding(false);
    private readonly object _gate = new();
    private readonly string _folder;
    private readonly string _name;
    private FileStream? _stream;
    private long _length;
    private bool _failed;

    /// <summary>Opens (or goes on with) the log in the folder, made when missing. Throws when the folder or file cannot be made.</summary>
    public RotatingLogFile(string folder, string name = "nubiro", long maxBytes = DefaultMaxBytes, int files = DefaultFiles)
    {
        if (maxBytes < 256) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        if (files < 1) throw new ArgumentOutOfRangeException(nameof(files));
        _folder = Path.GetFullPath(folder);
        _name = name;
        MaxBytes = maxBytes;
        Files = files;
        UserOnlyFiles.CreateFolder(_folder);
        UserOnlyFiles.NarrowFolder(_folder);
        Open();
    }

    public long MaxBytes { get; }
    public int Files { get; }

    /// <summary>The file being written ("nubiro.log").</summary>
    public string CurrentFile => FileAt(0);

    /// <summary>The file at a place: 0 the current one, 1 the one before it, and so on.</summary>
    public string FileAt(int place) =>
        Path.Combine(_folder, place == 0 ? _name + ".log" : _name + "." + place.ToString(CultureInfo.InvariantCulture) + ".log");

    public void Write(in LogEntry entry)
    {
        var line = entry.Time.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + entry.Text + "\n";
        var bytes = Utf8.GetBytes(line);
        // One line longer than a whole file is cut, so the bound holds.
        if (bytes.Length > MaxBytes) bytes = Utf8.GetBytes(line[..(int)Math.Min(line.Length, MaxBytes / 4 - 1)] + "\n");
        lock (_gate)
        {
            if (_stream is null) return;
            try
            {
                if (_length > 0 && _length + bytes.Length > MaxBytes) Rotate();
                _stream!.Write(bytes);
                _stream.Flush();
                _length += bytes.Length;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A full disk must not end the app; the log file stops, the terminal still shows what it shows.
                _stream?.Dispose();
                _stream = null;
#pragma warning disable RS0030 // the log file's own failure: through the log it would come back here
                if (!_failed) Console.Error.WriteLine("warning: the log file " + CurrentFile + " stopped: " + ex.Message);
#pragma warning restore RS0030
                _failed = true;
            }
        }
    }

    private void Open()
    {
        var path = CurrentFile;
        var fresh = !File.Exists(path);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnlyFiles.FileBits;
        _stream = new FileStream(path, options);
        if (!fresh) UserOnlyFiles.NarrowFile(path);
        _length = _stream.Length;
    }

    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        File.Delete(FileAt(Files - 1));
        for (var place = Files - 2; place >= 0; place--)
            if (File.Exists(FileAt(place))) File.Move(FileAt(place), FileAt(place + 1), overwrite: true);
        Open();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }
}
