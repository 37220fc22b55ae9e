using System.Globalization;
using System.Runtime.InteropServices;

namespace Nubiro.Desktop;

/// <summary>
/// The process's own clock and memory as the kernel counts them: time since the process was started
/// (exec, from /proc/self/stat, in the kernel's clock ticks of 10 ms) and the resident set (VmRSS) and its
/// peak (VmHWM). Start-up and memory reports use these so the app and a bare program are measured alike.
/// Outside Linux every figure is -1.
/// </summary>
internal static partial class ProcessClock
{
    private const int ClockBoottime = 7;
    private const int ScClkTck = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long SysConf(int name);

    /// <summary>Milliseconds since the kernel started this process.</summary>
    public static double MillisecondsSinceExec()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            // The command name (field 2) may hold spaces; the fields after its closing parenthesis do not.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var startTicks = long.Parse(fields[22 - 3], CultureInfo.InvariantCulture);
            var ticksPerSecond = SysConf(ScClkTck);
            if (ticksPerSecond <= 0) ticksPerSecond = 100;
            if (ClockGetTime(ClockBoottime, out var now) != 0) return -1;
            var nowSeconds = now.Seconds + now.Nanoseconds / 1e9;
            return (nowSeconds - startTicks / (double)ticksPerSecond) * 1000.0;
        }
        catch (Exception ex) when (ex is IOException or FormatException or IndexOutOfRangeException or DllNotFoundException or EntryPointNotFoundException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private const int MallocMmapThreshold = -3;

    /// <summary>
    /// Keeps large native blocks (textures in a software GL, font atlases) in their own mappings, so that
    /// freeing them gives the memory back to the system; by default the C library raises that bound after
    /// the first such block is freed and keeps later ones in its heap.
    /// </summary>
    public static void KeepLargeBlocksMapped()
    {
        try { MallOpt(MallocMmapThreshold, 256 * 1024); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Gives the free pages of the C library's heaps back to the system.</summary>
    public static void TrimNativeHeap()
    {
        try { MallocTrim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Resident set now and its peak, in MB (VmRSS, VmHWM).</summary>
    public static (double Rss, double Peak) ResidentMegabytes()
    {
        double rss = -1, peak = -1;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line) / 1024.0;
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line) / 1024.0;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return (rss, peak);
    }

    private static long Kilobytes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb : -1;
    }
}
