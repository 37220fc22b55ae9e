/*
 * Plays a video through child processes: ffprobe once for its sizes and rates, then ffmpeg for the
 * picture and, when there is usable sound, a second ffmpeg for that. Opening a stream starts a
 * background thread that probes, starts the sound thread and decodes pictures into a short queue,
 * while sound fills a bounded queue of its own. The caller polls IsPrepared and Error, calls
 * Start, then asks for the frame due at a time and drains the sound. A full queue holds its
 * decoder back, which paces ffmpeg. Decoding trouble in the picture lands in Error, in the sound
 * only in the log.
 */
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
    /// <summary>
    /// A larger source is scaled down to fit these bounds. A frame at the limit takes 1280 * 720 *
    /// 4 = 3,686,400 bytes.
    /// </summary>
    public const int MaxWidth = 1280, MaxHeight = 720;

    public static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // An empty PATH entry would combine to the bare name and so match a file in the current
        // directory; such entries are skipped.
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>
    /// Returns while the probe is still running on its own thread, so the size, rate and sound
    /// format are not known yet.
    /// </summary>
    public IVideoStream Open(string urlOrPath, bool loop) => new Stream(urlOrPath, loop);

    /// <summary>The input argument for ffmpeg, or null with a reason when the address is not allowed.</summary>
    internal static string? InputArgument(string urlOrPath, out string? error)
    {
        error = null;
        // A relative path does not parse as an absolute address and an absolute path parses as a
        // file one, so both go on to the file branch.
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

    /// <summary>
    /// The first picture stream (its size and frame rate; 0 when the rate is not given) and the first sound stream
    /// (its rate and channels, when both are usable) of ffprobe's default output of the streams.
    /// </summary>
    internal static ((int Width, int Height, double FrameRate)? Video, (int Rate, int Channels)? Audio) ProbeStreams(string output)
    {
        (int, int, double)? video = null;
        (int, int)? audio = null;
        // The first stream of a kind decides even when it is unusable, so these flags are kept
        // apart from the results: a video stream without a size leaves the result null although a
        // later one has a size.
        bool videoSeen = false, audioSeen = false;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in output.Split('\n'))
        {
            // Trim also takes off the carriage return of Windows line ends, without which the
            // markers would not match.
            var line = raw.Trim();
            if (line == "[STREAM]") { fields.Clear(); continue; }
            // Fields are only gathered until the end marker; the stream is judged there, so the
            // order of its fields does not matter.
            if (line != "[/STREAM]")
            {
                var kv = line.Split('=', 2);
                if (kv.Length == 2) fields[kv[0]] = kv[1];
                continue;
            }
            // Only plain digits count: a missing field, "N/A" or "-1" gives 0, which the checks
            // below refuse.
            int Whole(string key) => fields.TryGetValue(key, out var t) && int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
            var kind = fields.GetValueOrDefault("codec_type");
            if (kind == "video" && !videoSeen)
            {
                videoSeen = true;
                int w = Whole("width"), h = Whole("height");
                if (w <= 0 || h <= 0) continue;
                var rate = 0.0;
                var parts = fields.GetValueOrDefault("r_frame_rate", "").Split('/');
                // The rate comes as a fraction: "30000/1001" gives about 29.97, while "0/0" leaves
                // 0 and Probe then keeps the default rate.
                if (parts.Length == 2 && double.TryParse(parts[0], CultureInfo.InvariantCulture, out var num) && double.TryParse(parts[1], CultureInfo.InvariantCulture, out var den) && den > 0 && num > 0)
                    rate = num / den;
                video = (w, h, rate);
            }
            else if (kind == "audio" && !audioSeen)
            {
                // Only the first sound track is decoded (0:a:0): one that cannot be played leaves the video silent.
                audioSeen = true;
                int rate = Whole("sample_rate"), channels = Whole("channels");
                if (rate is >= 8000 and <= 192_000 && channels > 0) audio = (rate, channels);
            }
        }
        return (video, audio);
    }

    private sealed class Stream : IVideoStream
    {
        /// <summary>
        /// The decoder blocks on the fourth frame until the caller takes one, which bounds the
        /// memory held by decoded pictures.
        /// </summary>
        private readonly BlockingCollection<byte[]> _frames = new(boundedCapacity: 3);
        /// <summary>
        /// Buffers the caller is done with, for Decode to fill again instead of allocating
        /// megabytes for each frame.
        /// </summary>
        private readonly ConcurrentBag<byte[]> _free = [];
        private readonly CancellationTokenSource _cts = new();
        private readonly string _url;
        // From the open to the probe's end and to the first decoded frame, for the log.
        private readonly Stopwatch _sinceOpen = Stopwatch.StartNew();
        private long _probedMs;
        private readonly bool _loop;
        private Process? _process, _audioProcess;
        private SoundQueue? _audio;
        private volatile string? _error;
        /// <summary>
        /// Set after the values they announce: a caller that sees _prepared true also sees the
        /// size, rate and sound format written before it.
        /// </summary>
        private volatile bool _prepared, _decodeDone;
        /// <summary>
        /// Index of the newest frame taken from the queue, -1 before the first. It is not reset
        /// when the video loops, so it keeps counting along with the caller's time.
        /// </summary>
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
            // A background thread does not keep the app alive when it is still blocked on a pipe
            // at exit.
            var thread = new Thread(() => Run(ffprobe, ffmpeg, input)) { IsBackground = true, Name = "video decode" };
            thread.Start();
        }

        public bool IsPrepared => _prepared;
        public string? Error => _error;
        /// <summary>
        /// A looping video does not finish while its decoder keeps going. An input refused in the
        /// constructor starts no thread, so it shows in Error and not here.
        /// </summary>
        public bool IsFinished => _decodeDone && _frames.Count == 0 && _started;
        public int Width { get; private set; }
        public int Height { get; private set; }
        public double FrameRate { get; private set; } = 30;

        public void Start() => _started = true;

        public long FrameIndex => Interlocked.Read(ref _shownFrame);
        public int AudioSampleRate { get; private set; }
        public int AudioChannels { get; private set; }
        public bool AudioFinished => _audio is null || _audio.Finished;
        /// <summary>
        /// Counts single values, not sample frames: 2 for one stereo frame, and 0 when there is no
        /// sound or none is ready.
        /// </summary>
        public int ReadAudio(Span<short> buffer) => _audio?.Read(buffer, AudioChannels) ?? 0;

        private void Run(string ffprobe, string ffmpeg, string input)
        {
            try
            {
                if (!Probe(ffprobe, input)) return;
                _probedMs = _sinceOpen.ElapsedMilliseconds;
                // Must follow the probe, which creates the queue and sets the rate and channels
                // that RunAudio passes to ffmpeg.
                if (_audio is not null)
                    new Thread(() => RunAudio(ffmpeg, input)) { IsBackground = true, Name = "video sound decode" }.Start();
                // Each round starts a new ffmpeg. Decode sets _error when a round gives no frame,
                // which keeps an undecodable looping video from starting processes without end.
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

        /// <summary>Runs ffprobe on the input (without a shell): every stream's kind, size, frame rate and sound; null when it did not end within 10 s.</summary>
        private static (int Code, string Out, string Err)? RunProbe(string ffprobe, string input)
        {
            var psi = new ProcessStartInfo(ffprobe) { RedirectStandardOutput = true, RedirectStandardError = true };
            // Each argument is passed on its own, so spaces or quotes in the input need no
            // escaping.
            foreach (var a in new[] { "-v", "error", "-show_entries", "stream=codec_type,width,height,r_frame_rate,sample_rate,channels", "-of", "default", input })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are read while waiting: a child that fills an unread pipe would block and
            // run into the timeout.
            var outTask = p.StandardOutput.ReadToEndAsync();
            var errTask = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10_000)) { try { p.Kill(true); } catch { } return null; }
            return (p.ExitCode, outTask.Result, errTask.Result);
        }

        /// <summary>One probe for the picture and the sound (a process less before the first frame).</summary>
        private bool Probe(string ffprobe, string input)
        {
            if (RunProbe(ffprobe, input) is not { } probe) { _error = "Video probe timed out."; return false; }
            var (video, audio) = ProbeStreams(probe.Out);
            // A file with sound but no usable picture is refused here as well.
            if (probe.Code != 0 || video is not { } v)
            {
                var msg = probe.Err.Trim();
                _error = "Cannot read the video" + (msg.Length > 0 ? ": " + msg.Split('\n')[0] : ".");
                return false;
            }
            if (v.FrameRate > 0) FrameRate = v.FrameRate;
            // Shrinks to fit both bounds, never enlarges: 1080x1920 gives 720 / 1920 = 0.375, so
            // 405x720 before rounding.
            var k = Math.Min(1.0, Math.Min((double)MaxWidth / v.Width, (double)MaxHeight / v.Height));
            // Clearing the lowest bit makes the size even (405 becomes 404), and the floor of 2
            // keeps a very thin picture from reaching 0.
            Width = Math.Max(2, (int)(v.Width * k) & ~1);
            Height = Math.Max(2, (int)(v.Height * k) & ~1);
            // The first sound track's rate and channels (at most two are kept); none leaves the video silent.
            if (audio is { } a)
            {
                AudioSampleRate = a.Rate;
                AudioChannels = Math.Min(a.Channels, 2);
                // The capacity counts values, not frames or bytes: 48,000 Hz in stereo gives
                // 48,000 * 2 * 2 = 192,000.
                _audio = new SoundQueue(AudioSampleRate * AudioChannels * MaxBufferedSoundSeconds);
            }
            return true;
        }

        /// <summary>Seconds of decoded sound held ahead of the player; the decoder waits beyond that.</summary>
        private const int MaxBufferedSoundSeconds = 2;

        private void RunAudio(string ffmpeg, string input)
        {
            var audio = _audio!;
            try
            {
                do
                {
                    var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
                    // Asks for raw 16-bit samples of the first sound track, the one the probe
                    // measured, in the rate and channels announced to the player.
                    foreach (var a in new[] { "-nostdin", "-v", "error", "-i", input, "-vn", "-map", "0:a:0", "-f", "s16le", "-acodec", "pcm_s16le",
                                 "-ac", AudioChannels.ToString(CultureInfo.InvariantCulture), "-ar", AudioSampleRate.ToString(CultureInfo.InvariantCulture), "-" })
                        psi.ArgumentList.Add(a);
                    using var p = Process.Start(psi)!;
                    _audioProcess = p;
                    // The messages are thrown away but must be read, or a full error pipe would
                    // stall ffmpeg.
                    p.ErrorDataReceived += (_, _) => { };
                    p.BeginErrorReadLine();
                    var stdout = p.StandardOutput.BaseStream;
                    var bytes = new byte[8192];
                    var carry = 0;
                    while (!_cts.IsCancellationRequested)
                    {
                        // A read may end in the middle of a 2-byte sample, so an odd byte is
                        // carried over: 4097 bytes give 2048 samples, and the last byte moves to
                        // the front for the next read to continue at offset 1.
                        var n = stdout.Read(bytes, carry, bytes.Length - carry);
                        if (n <= 0) break;
                        n += carry;
                        var whole = n - n % 2;
                        var samples = new short[whole / 2];
                        Buffer.BlockCopy(bytes, 0, samples, 0, whole);
                        audio.Add(samples, _cts.Token);
                        carry = n - whole;
                        if (carry > 0) bytes[0] = bytes[whole];
                    }
                    try { if (!p.HasExited) p.Kill(true); } catch { }
                    p.WaitForExit(2000);
                } while (_loop && !_cts.IsCancellationRequested);
            }
            catch (OperationCanceledException) { }
            catch (Exception ex)
            {
                // A sound track that cannot be decoded leaves the picture playing, silent.
                Nubiro.Engine.Log.Warning("The video's sound cannot be decoded: " + ex.Message);
            }
            finally
            {
                // Runs on failure and cancellation too; without it AudioFinished would stay false.
                audio.Close();
            }
        }

        private void Decode(string ffmpeg, string input)
        {
            var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            foreach (var a in new[] { "-nostdin", "-v", "error", "-i", input, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "-vf", $"scale={Width}:{Height}", "-" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            _process = p;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var stdout = p.StandardOutput.BaseStream;
            // Raw video has no headers or separators, so frames are told apart by this size alone;
            // it must agree with the scale and pixel format passed above.
            var size = Width * Height * 4;
            var any = false;
            while (!_cts.IsCancellationRequested)
            {
                if (!_free.TryTake(out var buf) || buf.Length != size) buf = new byte[size];
                var read = 0;
                // A pipe often hands over less than was asked for, so one frame takes several
                // reads.
                while (read < size)
                {
                    var n = stdout.Read(buf, read, size - read);
                    if (n <= 0) break;
                    read += n;
                }
                // The output has ended; an incomplete last frame is dropped.
                if (read < size) break;
                any = true;
                _frames.Add(buf, _cts.Token);
                if (!_prepared) Nubiro.Engine.Log.Info($"Video ready {_sinceOpen.ElapsedMilliseconds} ms after it was opened (probed in {_probedMs} ms)");
                // Set only once a frame is queued, so a prepared stream has a picture to show.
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
            // At 30 frames a second and 0.5 s, frame 15 is due; if 12 was shown last, 13 and 14
            // are taken and dropped, and 15 is drawn. Before Start frame 0 is due, which gives a
            // still first picture. When the queue runs dry early, the newest frame taken is used
            // and later calls catch up.
            byte[]? latest = null;
            while (_shownFrame < due && _frames.TryTake(out var f))
            {
                if (latest is not null) _free.Add(latest);
                latest = f;
                Interlocked.Increment(ref _shownFrame);
            }
            if (latest is null) return false;
            // The pixels fit only a texture of exactly Width by Height, so the caller has to size
            // the target from the prepared stream.
            if (target.Width == Width && target.Height == Height) target.SetPixels(latest);
            // From here the decoder may overwrite this buffer.
            _free.Add(latest);
            return true;
        }

        public void Dispose()
        {
            // Cancelling comes first, to end the loops and any wait on a full queue; killing the
            // processes then ends reads blocked on their pipes, which the token does not reach.
            _cts.Cancel();
            try { if (_process is { HasExited: false } p) p.Kill(true); } catch { }
            try { if (_audioProcess is { HasExited: false } a) a.Kill(true); } catch { }
        }
    }

    /// <summary>Decoded sound between the decoder thread and the main thread, bounded: the decoder waits when it is full.</summary>
    internal sealed class SoundQueue(int capacity)
    {
        private readonly Queue<short[]> _chunks = new();
        private readonly object _gate = new();
        /// <summary>
        /// _offset is the read position in the oldest chunk; _count is the number of unread values
        /// over all chunks. Both change only under the lock.
        /// </summary>
        private int _offset, _count;
        private bool _closed;

        public int Buffered { get { lock (_gate) return _count; } }
        /// <summary>Closed and read to the end.</summary>
        public bool Finished { get { lock (_gate) return _closed && _count == 0; } }

        public void Add(short[] samples, CancellationToken cancel)
        {
            if (samples.Length == 0) return;
            // An empty queue accepts a chunk of any size, so one larger than the capacity cannot
            // wait forever. The wait is cut into 100 ms steps because cancelling does not pulse
            // the lock.
            lock (_gate)
            {
                while (_count > 0 && _count + samples.Length > capacity && !cancel.IsCancellationRequested) Monitor.Wait(_gate, 100);
                cancel.ThrowIfCancellationRequested();
                _chunks.Enqueue(samples);
                _count += samples.Length;
            }
        }

        public void Close()
        {
            lock (_gate) { _closed = true; Monitor.PulseAll(_gate); }
        }

        /// <summary>Moves whole sample frames of <paramref name="channels"/> values into the buffer; the number of values moved.</summary>
        public int Read(Span<short> buffer, int channels)
        {
            lock (_gate)
            {
                // Never waits for more sound: with 701 values buffered in stereo and room for
                // 1024, it moves 700 and leaves 1.
                var want = Math.Min(buffer.Length, _count);
                // Whole frames only, unless the end has come (a broken tail is dropped).
                want -= want % Math.Max(1, channels);
                var done = 0;
                while (done < want)
                {
                    var chunk = _chunks.Peek();
                    var n = Math.Min(want - done, chunk.Length - _offset);
                    chunk.AsSpan(_offset, n).CopyTo(buffer[done..]);
                    done += n;
                    _offset += n;
                    // A chunk read only in part stays at the head, and the next read goes on from
                    // _offset.
                    if (_offset == chunk.Length) { _chunks.Dequeue(); _offset = 0; }
                }
                _count -= done;
                // After closing, less than one whole frame can never be handed out; clearing it
                // lets Finished become true.
                if (_closed && _count < channels) { _count = 0; _chunks.Clear(); _offset = 0; }
                // Wakes a decoder waiting in Add, now that there may be room.
                Monitor.PulseAll(_gate);
                return done;
            }
        }
    }
}
