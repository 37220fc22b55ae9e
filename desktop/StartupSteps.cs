using System.Globalization;
using System.Runtime;
using Nubiro.Engine;

namespace Nubiro.Desktop;

/// <summary>
/// With --report-startup, a line per start-up step: when it was reached, counted from exec, and the JIT's time so far
/// (the whole process's and the calling thread's), so a step's cost can be told apart from the compiling it waited for.
/// </summary>
internal static class StartupSteps
{
    public static bool Enabled { get; set; }

    public static void Mark(string step)
    {
        if (!Enabled) return;
        var inv = CultureInfo.InvariantCulture;
        Log.Notice(string.Create(inv, $"startup: step {step} {ProcessClock.MillisecondsSinceExec():0} ms after exec; JIT {JitInfo.GetCompilationTime().TotalMilliseconds:0} ms for {JitInfo.GetCompiledMethodCount()} methods, this thread's {JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:0} ms"));
    }
}
