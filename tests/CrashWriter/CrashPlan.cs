using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Nubiro.CrashWriter;

/// <summary>
/// The writes of the crash-consistency tests, shared by the writer (tests/CrashWriter, a child process) and the tests
/// that kill it: what write n holds, and how a run of the writer is started and killed with SIGKILL.
/// </summary>
public static class CrashPlan
{
    public const int Writes = 200;
    public const string PassPhrase = "crash-writer-record-pass-phrase";

    /// <summary>The text of write n: its number, a length that varies from write to write, and a checksum.</summary>
    public static string Text(int n)
    {
        var length = 40 + (int)((uint)(n * 2654435761u) % 3000);
        var sb = new StringBuilder(length + 16);
        var x = (uint)(n + 1) * 2246822519u;
        while (sb.Length < length)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            sb.Append((char)('a' + x % 26));
        }
        return n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + sb;
    }

    /// <summary>The bytes of media write n: a header naming n and the length, a body, and the SHA-256 of both at the end.</summary>
    public static byte[] Media(int n)
    {
        var length = 64 * 1024 + (int)((uint)(n * 2654435761u) % (512 * 1024));
        var bytes = new byte[length + 32];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), n);
        BitConverter.TryWriteBytes(bytes.AsSpan(4, 4), length);
        var x = (uint)(n + 7) * 2246822519u;
        for (var i = 8; i < length; i++) { x ^= x << 13; x ^= x >> 17; x ^= x << 5; bytes[i] = (byte)x; }
        SHA256.HashData(bytes.AsSpan(0, length), bytes.AsSpan(length));
        return bytes;
    }

    /// <summary>The write number of whole media bytes; -1 for anything else (a cut or mixed file).</summary>
    public static int MediaNumber(byte[] bytes)
    {
        if (bytes.Length < 40) return -1;
        var n = BitConverter.ToInt32(bytes, 0);
        var length = BitConverter.ToInt32(bytes, 4);
        if (n < 0 || length != bytes.Length - 32) return -1;
        var hash = SHA256.HashData(bytes.AsSpan(0, length));
        return hash.AsSpan().SequenceEqual(bytes.AsSpan(length)) ? n : -1;
    }

    /// <summary>The writer's dll next to the calling test assembly's build (same configuration).</summary>
    public static string WriterDll()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = bin.Name;
        var config = bin.Parent!.Name;
        return Path.Combine(Nubiro.Tests.Repository.Root, "tests", "CrashWriter", "bin", config, framework, "Nubiro.CrashWriter.dll");
    }

    /// <summary>
    /// The 200 writes, the writer killed at random points: each run starts after the last acknowledged write and is killed
    /// after 1 to 40 acknowledgements and up to 4 ms more; after every kill <paramref name="check"/> sees every write
    /// acknowledged so far. Returns the number of kills.
    /// </summary>
    public static int KillRounds(string mode, string folder, int seed, Action<IReadOnlyList<int>> check)
    {
        var rng = new Random(seed);
        var acknowledged = new List<int>();
        var from = 0;
        var kills = 0;
        while (from < Writes)
        {
            var (acks, finished) = RunAndKill(mode, folder, from, rng.Next(1, 40), rng.Next(0, 4000), TimeSpan.FromSeconds(60));
            acknowledged.AddRange(acks);
            if (!finished) kills++;
            check(acknowledged);
            if (acks.Count > 0) from = acks[^1] + 1;
        }
        return kills;
    }

    /// <summary>
    /// Runs the writer from write <paramref name="from"/> on and kills it with SIGKILL once <paramref name="killAfter"/> writes
    /// were acknowledged and a further <paramref name="extraMicroseconds"/> have passed (mid-write, as often as not).
    /// Returns the acknowledged write numbers, in order, and whether the writer ended on its own before the kill.
    /// </summary>
    public static (List<int> Acknowledged, bool Finished) RunAndKill(string mode, string folder, int from, int killAfter, int extraMicroseconds, TimeSpan timeout)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        foreach (var a in new[] { WriterDll(), mode, folder, from.ToString(System.Globalization.CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        var acks = new List<int>();
        var gate = new object();
        var errors = new StringBuilder();
        using var process = new Process { StartInfo = start };
        var reached = new ManualResetEventSlim(false);
        // The writer waits after each acknowledgement for a line: the next write starts only when it is sent.
        void Next()
        {
            try { process.StandardInput.WriteLine("go"); process.StandardInput.Flush(); }
            catch (IOException) { }   // the writer has ended
        }
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null || !e.Data.StartsWith("ack ", StringComparison.Ordinal)) return;
            lock (gate)
            {
                acks.Add(int.Parse(e.Data.AsSpan(4), System.Globalization.CultureInfo.InvariantCulture));
                if (acks.Count >= killAfter) reached.Set();
                else Next();
            }
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!reached.IsSet && !process.HasExited && clock.Elapsed < timeout) reached.Wait(5);
        // The last acknowledged write let go: the kill lands in the write after it, or just after it.
        if (reached.IsSet) lock (gate) Next();
        if (reached.IsSet && extraMicroseconds > 0)
        {
            var spin = Stopwatch.StartNew();
            while (spin.Elapsed.TotalMilliseconds * 1000 < extraMicroseconds) Thread.SpinWait(50);
        }
        var finished = process.HasExited;
        if (!finished) process.Kill();   // SIGKILL on Unix
        process.WaitForExit();
        if (finished && process.ExitCode != 0)
            throw new InvalidOperationException("the writer failed (" + process.ExitCode + "): " + errors);
        if (!finished && !reached.IsSet) throw new TimeoutException("the writer acknowledged " + acks.Count + " writes in " + timeout + ": " + errors);
        lock (gate) return ([.. acks], finished);
    }
}
