using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Nubiro.Engine;
using Nubiro.Engine.Video;
using EngineTexture = Nubiro.Engine.Rendering.Texture2D;

namespace Nubiro.Desktop;

/// <summary>
/// Decodes videos with an ffmpeg child process (started without a shell) into raw RGBA frames.
/// Only local files and http(s) addresses are opened. When ffmpeg is not on PATH every video fails,
/// so callers fall back.
/// </summary>
internal sealed class FfmpegVideo : IVideoBackend
{
    public const int MaxWidth = 1280, MaxHeight = 720;

    public static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public IVideoStream Open(string urlOrPath, bool loop) => new Stream(urlOrPath, loop);

    /// <summary>The input argument for ffmpeg, or null with a reason when the address is not allowed.</summary>
    internal static string? InputArgument(string urlOrPath, out string? error)
    {
        error = null;
        if (Uri.TryCreate(urlOrPath, UriKind.Absolute, out var uri) && !uri.IsFile)
        {
            if (uri.Scheme is "http" or "https") return uri.AbsoluteUri;
            error = $"Only http(s) addresses and files can be played, not '{uri.Scheme}:'.";
            return null;
        }
        var file = uri?.IsFile == true ? uri.LocalPath : urlOrPath;
        var full = Path.GetFullPath(file);
        if (!File.Exists(full)) { error = $"Video file '{full}' does not exist."; return null; }
        // The file: prefix keeps ffmpeg from reading a name with a colon as a protocol.
        return "file:" + full;
    }

    private sealed class Stream : IVideoStream
    {
        private readonly BlockingCollection<byte[]> _frames = new(boundedCapacity: 3);
        private readonly ConcurrentBag<byte[]> _free = [];
        private readonly CancellationTokenSource _cts = new();
        private readonly string _url;
        private readonly bool _loop;
        private Process? _process;
        private volatile string? _error;
        private volatile bool _prepared, _decodeDone;
        private long _shownFrame = -1;
        private bool _started;

        public Stream(string url, bool loop)
        {
            _url = url;
            _loop = loop;
            var input = InputArgument(url, out var err);
            if (input is null) { _error = err; return; }
            var ffmpeg = FindOnPath("ffmpeg");
            var ffprobe = FindOnPath("ffprobe");
            if (ffmpeg is null || ffprobe is null) { _error = "ffmpeg is not installed, so videos cannot be played."; return; }
            var thread = new Thread(() => Run(ffprobe, ffmpeg, input)) { IsBackground = true, Name = "video decode" };
            thread.Start();
        }

        public bool IsPrepared => _prepared;
        public string? Error => _error;
        public bool IsFinished => _decodeDone && _frames.Count == 0 && _started;
        public int Width { get; private set; }
        public int Height { get; private set; }
        public double FrameRate { get; private set; } = 30;

        public void Start() => _started = true;

        private void Run(string ffprobe, string ffmpeg, string input)
        {
            try
            {
                if (!Probe(ffprobe, input)) return;
                do
                {
                    Decode(ffmpeg, input);
                } while (_loop && !_cts.IsCancellationRequested && _error is null);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                _error ??= "Video decoding failed: " + ex.Message;
            }
            catch (OperationCanceledException) { }
            finally
            {
                _decodeDone = true;
            }
        }

        private bool Probe(string ffprobe, string input)
        {
            var psi = new ProcessStartInfo(ffprobe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,r_frame_rate", "-of", "csv=p=0", input })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var outTask = p.StandardOutput.ReadToEndAsync();
            var errTask = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10_000)) { try { p.Kill(true); } catch { } _error = "Video probe timed out."; return false; }
            var line = outTask.Result.Trim().Split('\n').FirstOrDefault()?.Trim() ?? "";
            var parts = line.Split(',');
            if (p.ExitCode != 0 || parts.Length < 3 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) || w <= 0 || h <= 0)
            {
                var msg = errTask.Result.Trim();
                _error = "Cannot read the video" + (msg.Length > 0 ? ": " + msg.Split('\n')[0] : ".");
                return false;
            }
            var rate = parts[2].Split('/');
            if (rate.Length == 2 && double.TryParse(rate[0], CultureInfo.InvariantCulture, out var num) && double.TryParse(rate[1], CultureInfo.InvariantCulture, out var den) && den > 0 && num > 0)
                FrameRate = num / den;
            var k = Math.Min(1.0, Math.Min((double)MaxWidth / w, (double)MaxHeight / h));
            Width = Math.Max(2, (int)(w * k) & ~1);
            Height = Math.Max(2, (int)(h * k) & ~1);
            return true;
        }

        private void Decode(string ffmpeg, string input)
        {
            var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
            foreach (var a in new[] { "-nostdin", "-v", "error", "-i", input, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "-vf", $"scale={Width}:{Height}", "-" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            _process = p;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var stdout = p.StandardOutput.BaseStream;
            var size = Width * Height * 4;
            var any = false;
            while (!_cts.IsCancellationRequested)
            {
                if (!_free.TryTake(out var buf) || buf.Length != size) buf = new byte[size];
                var read = 0;
                while (read < size)
                {
                    var n = stdout.Read(buf, read, size - read);
                    if (n <= 0) break;
                    read += n;
                }
                if (read < size) break;
                any = true;
                _frames.Add(buf, _cts.Token);
                _prepared = true;
            }
            try { if (!p.HasExited) p.Kill(true); } catch { }
            p.WaitForExit(2000);
            if (!any && _error is null) _error = "The video has no frames that can be decoded.";
        }

        public bool TryUpdateFrame(double seconds, EngineTexture target)
        {
            // The frame due now; frames that are late are dropped.
            var due = _started ? (long)Math.Floor(seconds * FrameRate) : 0;
            byte[]? latest = null;
            while (_shownFrame < due && _frames.TryTake(out var f))
            {
                if (latest is not null) _free.Add(latest);
                latest = f;
                _shownFrame++;
            }
            if (latest is null) return false;
            if (target.Width == Width && target.Height == Height) target.SetPixels(latest);
            _free.Add(latest);
            return true;
        }

        public void Dispose()
        {
            _cts.Cancel();
            try { if (_process is { HasExited: false } p) p.Kill(true); } catch { }
        }
    }
}
