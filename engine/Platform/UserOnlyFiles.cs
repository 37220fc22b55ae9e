using System.Runtime.InteropServices;

namespace Nubiro.Engine.Platform;

/// <summary>
/// Files and folders readable by their user only (0600 and 0700) and the folder flush that makes a rename durable.
/// On Windows the modes do not apply and these do nothing.
/// </summary>
public static partial class UserOnlyFiles
{
    public const UnixFileMode FileBits = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderBits = FileBits | UnixFileMode.UserExecute;

    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Creates the missing folders of the path, each 0700; folders that exist are left as they are.</summary>
    public static void CreateFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (Directory.Exists(full)) return;
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(full); return; }
        var parent = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(parent)) CreateFolder(parent);
        Directory.CreateDirectory(full, FolderBits);
    }

    /// <summary>
    /// Takes the group and other bits off an existing file. True when it had any. Failures are logged, not thrown:
    /// the file stays usable.
    /// </summary>
    public static bool NarrowFile(string path) => Narrow(path, folder: false);

    /// <summary>
    /// Takes the group and other bits off an existing folder of the app's own. A shared folder with the sticky bit
    /// (such as the system's temporary folder) is never changed.
    /// </summary>
    public static bool NarrowFolder(string path) => Narrow(path, folder: true);

    private static bool Narrow(string path, bool folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            if (folder ? !Directory.Exists(path) : !File.Exists(path)) return false;
            var mode = File.GetUnixFileMode(path);
            if ((mode & Others) == 0 || (folder && (mode & UnixFileMode.StickyBit) != 0)) return false;
            File.SetUnixFileMode(path, mode & ~Others);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Files: could not make " + path + " private to its user: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Flushes a folder's entries to disk, so a file renamed into it (or made in it) is found there after a power loss.
    /// True when the system confirmed it; false where it cannot (Windows, a missing folder, a file system that refuses).
    /// The data itself is written either way.
    /// </summary>
    public static bool FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            var fd = Open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return false;
            try { return Fsync(fd) == 0; }
            finally { Close(fd); }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
