/*
 * Exercises the picture download queue and its file cache against a local backend, with frames
 * stepped by hand. A test queues pictures with Load, which returns a Job that the callback fills
 * in, then steps frames with Until or Idle until the work is done. It then checks three traces:
 * how often the callback ran and with what image, how many GET requests the backend saw, and what
 * the cache file and the stored version hold. The backend is shared by the tests of the class, so
 * scripts and requests are cleared for each one.
 */
using System.Net;
using System.Net.Sockets;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

public sealed class ImageCacheTests : IDisposable, IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;
    private readonly ShellScreens _kit = new();
    private readonly NubiroDownloadHandler _handler;

    public ImageCacheTests(BackendFixture backend)
    {
        _backend = backend;
        // Requests left from an earlier test would spoil the GET counts, and a leftover script
        // would change the reply for the same icon path.
        _backend.ClearScripts();
        _backend.ClearRequests();
        _handler = new GameObject("NubiroDownloadHandler").AddComponent<NubiroDownloadHandler>();
        _kit.Host.Step();
    }

    public void Dispose()
    {
        _backend.ClearScripts();
        _kit.Dispose();
    }

    private const string IconPath = "/media/icons/nubiro-jigsaw.png";
    private string Icon => _backend.Root + IconPath;

    /// <summary>
    /// Counts the calls as well as keeping the image, so a callback that never came can be told
    /// from one that came with null, and a second call shows up.
    /// </summary>
    private sealed class Job
    {
        public int Calls;
        public Texture2D? Image;
    }

    private Job Load(string url, int version)
    {
        var job = new Job();
        _handler.LoadImage(url, version, t => { job.Calls++; job.Image = t; });
        return job;
    }

    /// <summary>
    /// Steps frames in real time, since the replies come over a real socket; on a timeout the
    /// message lists the work still in flight.
    /// </summary>
    private void Until(Func<bool> done, double seconds = 15) =>
        Assert.True(_kit.Host.RunUntilReal(done, TimeSpan.FromSeconds(seconds)), "timed out; in flight: " + _kit.Host.Pending);

    /// <summary>
    /// A callback having run does not show that the queue has settled, so tests wait for this
    /// before they check the stored state or start a load that must find it.
    /// </summary>
    private void Idle() => Until(() => _handler.downloadQueue.Count == 0 && _handler.curState == NubiroDownloadState.kDone);

    private int Gets(string path) => _backend.Requests(path).Count(r => r.method == "GET");

    /// <summary>
    /// The same key names the picture's file and the setting that holds its version, which is why
    /// tests check both through CacheKey.
    /// </summary>
    private string CachePath(string url) => Path.Combine(_kit.Platform.Files.PersistentDataPath, NubiroDownloadHandler.CacheKey(url));

    [Fact]
    public async Task A_picture_is_read_and_decoded_beside_the_frames_and_counted_as_work_in_flight()
    {
        // Holds the read back until the test opens it, so the work can be seen in flight; the
        // reader gives up waiting after ten seconds, so a failed assertion cannot block it for
        // good.
        using var gate = new ManualResetEventSlim();
        var runtime = _kit.Host.Runtime;
        var main = Environment.CurrentManagedThreadId;
        int? reader = null;
        var bytes = File.ReadAllBytes(Path.Combine(Repository.Root, "backend/content" + IconPath));
        var decoded = NubiroImageCache.DecodeBeside(runtime, () =>
        {
            reader = Environment.CurrentManagedThreadId;
            gate.Wait(TimeSpan.FromSeconds(10));
            return bytes;
        }, "icon");
        _kit.Host.Step(3);
        // The frames went on while the picture was still being read.
        Assert.False(decoded.IsCompleted);
        Assert.Contains(runtime.Work.Describe(), w => w.Contains("decoding the picture icon", StringComparison.Ordinal));
        gate.Set();
        Until(() => decoded.IsCompleted);
        // The bytes were fetched on another thread than the one that steps the frames.
        Assert.NotEqual(main, reader);
        Assert.Equal(256, (await decoded).Image!.Width);
        Assert.False((await decoded).Stored);
        Assert.Equal(0, runtime.Work.Count);

        // Asked to, it stores the picture in its file there too.
        var file = CachePath(Icon);
        var stored = await NubiroImageCache.DecodeBeside(runtime, () => bytes, "icon", file);
        Assert.True(stored.Stored);
        Assert.Equal(256, Texture2D.LoadPng(File.ReadAllBytes(file))!.Width);
    }

    [Fact]
    public void The_same_address_and_version_twice_is_fetched_once_and_read_from_the_file_the_second_time()
    {
        var first = Load(Icon, 1);
        var second = Load(Icon, 1);
        // Waiting for the second job is enough: the first was queued before it, and its single
        // call is asserted below.
        Until(() => second.Calls > 0);
        Idle();
        _kit.Host.Step(5);
        Assert.Equal(1, first.Calls);
        Assert.Equal(1, second.Calls);
        Assert.NotNull(first.Image);
        Assert.NotNull(second.Image);
        Assert.Equal(first.Image!.Width, second.Image!.Width);
        // Two loads but one GET: the second picture came from the file the first one stored.
        Assert.Equal(1, Gets(IconPath));
        Assert.True(File.Exists(CachePath(Icon)));
        Assert.Equal(1, _kit.Platform.Settings.GetInt(NubiroDownloadHandler.CacheKey(Icon), -1));
        // Workers end with their jobs.
        Assert.Empty(_handler.imageCacheList);
        Assert.Null(GameObject.FindByName("Imagecache"));
    }

    [Fact]
    public void A_new_version_fetches_again_and_the_next_request_reads_the_new_file()
    {
        var v1 = Load(Icon, 1);
        Until(() => v1.Calls > 0);
        Idle();
        var v2 = Load(Icon, 2);
        Until(() => v2.Calls > 0);
        Idle();
        var again = Load(Icon, 2);
        Until(() => again.Calls > 0);
        Assert.NotNull(v2.Image);
        Assert.NotNull(again.Image);
        // Three loads make two GETs, one for version 1 and one for version 2; the repeated version
        // 2 adds none.
        Assert.Equal(2, Gets(IconPath));
        Assert.Equal(2, _kit.Platform.Settings.GetInt(NubiroDownloadHandler.CacheKey(Icon), -1));
    }

    [Fact]
    public void A_stored_version_without_its_file_is_forgotten_and_fetched_again()
    {
        var key = NubiroDownloadHandler.CacheKey(Icon);
        // Stores the version alone, with no file, so the handler finds a matching version but
        // nothing to read.
        _kit.Platform.Settings.SetInt(key, 1);
        var job = Load(Icon, 1);
        Until(() => job.Calls > 0);
        Assert.NotNull(job.Image);
        Assert.Equal(1, Gets(IconPath));
        Assert.True(File.Exists(CachePath(Icon)));
    }

    [Fact]
    public void Addresses_with_the_same_last_segment_or_none_get_their_own_hashed_files_inside_the_data_folder()
    {
        string[] urls =
        [
            _backend.Root + "/media/icons/nubiro-jigsaw.png",
            _backend.Root + "/media/icons/nubiro-jigsaw.png?x=..%2F..%2Fevil",
            _backend.Root + "/media/images/../icons/nubiro-jigsaw.png",
            "no-slash-at-all",
            "../../etc/passwd",
        ];
        // The list mixes a query, a parent-folder step, a name without a slash and a path that
        // climbs out; each must hash to its own key, fixed in shape: the prefix, 64 lowercase hex
        // digits and .png.
        var keys = urls.Select(NubiroDownloadHandler.CacheKey).ToList();
        Assert.Equal(urls.Length, keys.Distinct().Count());
        Assert.All(keys, k => Assert.Matches("^nubiro_img_[0-9a-f]{64}\\.png$", k));
        Assert.All(keys, k => Assert.True(SafePath.IsSafeSegment(k)));
        // These two addresses differ in the query alone and are served the same picture, yet each
        // must leave its own file.
        var a = Load(urls[0], 1);
        var b = Load(urls[1], 1);
        Until(() => b.Calls > 0);
        Assert.NotNull(a.Image);
        Assert.NotNull(b.Image);
        Assert.True(File.Exists(CachePath(urls[0])));
        Assert.True(File.Exists(CachePath(urls[1])));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/hostname")]
    [InlineData("ftp://127.0.0.1/x.png")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    [InlineData("httpfoo")]
    public void An_address_that_is_not_http_or_https_calls_back_once_with_no_image_and_touches_nothing(string url)
    {
        var job = Load(url, 1);
        // A good address queued behind the refused one shows that the refusal does not hold up the
        // queue.
        var next = Load(Icon, 1);
        Until(() => next.Calls > 0);
        _kit.Host.Step(3);
        Assert.Equal(1, job.Calls);
        Assert.Null(job.Image);
        Assert.NotNull(next.Image);
        Assert.False(File.Exists(CachePath(url)));
        Assert.False(_kit.Platform.Settings.HasKey(NubiroDownloadHandler.CacheKey(url)));
    }

    [Fact]
    public void A_reply_that_is_not_an_image_calls_back_with_no_image_stores_nothing_and_the_queue_goes_on()
    {
        // The status is 200, so the request itself succeeds and the job can fail only because the
        // body is not a picture.
        _backend.Script(IconPath, 200, "<html><body>Not found</body></html>", "GET", contentType: "text/html");
        var html = Load(Icon, 1);
        var other = Load(_backend.Root + "/media/icons/nubiro-shapes.png", 1);
        Until(() => other.Calls > 0);
        _kit.Host.Step(3);
        Assert.Equal(1, html.Calls);
        Assert.Null(html.Image);
        Assert.False(File.Exists(CachePath(Icon)));
        Assert.False(_kit.Platform.Settings.HasKey(NubiroDownloadHandler.CacheKey(Icon)));
        Assert.NotNull(other.Image);
    }

    [Fact]
    public void An_http_error_calls_back_with_no_image()
    {
        var job = Load(_backend.Root + "/media/icons/none-such.png", 1);
        Until(() => job.Calls > 0);
        Assert.Null(job.Image);
        Assert.Equal(NubiroDownloadState.kDone, _handler.curState);
    }

    [Fact]
    public void A_stalled_server_ends_its_job_after_twenty_seconds_and_the_next_job_runs()
    {
        // Port 0 lets the system pick a free port. The listener accepts the connection but never
        // answers, so the request stays open until the handler's own time limit ends it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var accepted = new List<Socket>();
        // Runs on a pool thread, hence the lock; stopping the listener with an accept still
        // pending makes EndAcceptSocket throw, which is expected here.
        listener.BeginAcceptSocket(ar => { try { lock (accepted) accepted.Add(listener.EndAcceptSocket(ar)); } catch (ObjectDisposedException) { } }, null);
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var stalled = Load("http://127.0.0.1:" + port + "/picture.png", 1);
        var next = Load(Icon, 1);

        // The time limit is measured from the download, so the clock is moved on only once the
        // handler is in that state.
        Until(() => _handler.curState == NubiroDownloadState.kDownloading);
        _kit.Host.StepSeconds(19.5);
        Assert.Equal(0, stalled.Calls);
        Assert.Equal(0, next.Calls);
        // 19.5 and 0.6 seconds make 20.1, just past the limit, while the check before it at 19.5
        // saw no callback from either job.
        _kit.Host.StepSeconds(0.6);
        Assert.Equal(1, stalled.Calls);
        Assert.Null(stalled.Image);
        Until(() => next.Calls > 0);
        Assert.NotNull(next.Image);
        // Another 25 seconds would bring out a late second callback from the stalled job.
        _kit.Host.StepSeconds(25);
        Assert.Equal(1, stalled.Calls);
        listener.Stop();
        lock (accepted) foreach (var s in accepted) s.Dispose();
    }

    [Fact]
    public void A_worker_destroyed_before_its_job_ran_still_calls_back_once_with_no_image()
    {
        var job = Load(Icon, 1);
        // No frame has been stepped since Load, so the job is still at the head of the queue and
        // its worker has sent nothing.
        EngineObject.Destroy(_handler.downloadQueue.Peek().imageCache!.GameObject);
        _kit.Host.Step(3);
        Assert.Equal(1, job.Calls);
        Assert.Null(job.Image);
        Assert.Equal(0, Gets(IconPath));
    }

    [Fact]
    public void Jobs_of_a_handler_that_goes_away_call_back_once_with_no_image()
    {
        var running = Load(Icon, 1);
        var waiting = Load(_backend.Root + "/media/icons/nubiro-shapes.png", 1);
        // The first download may finish before its state is seen, so either outcome ends the wait.
        // For the same reason the image of the running job is not checked, just that it called
        // back once.
        Until(() => _handler.curState == NubiroDownloadState.kDownloading || running.Calls > 0);
        EngineObject.Destroy(_handler.GameObject);
        _kit.Host.Step(3);
        Assert.Equal(1, waiting.Calls);
        Assert.Null(waiting.Image);
        Assert.Equal(1, running.Calls);
        // The condition is never true, so this runs the full 300 ms and gives a late reply time to
        // cause a second callback.
        _kit.Host.RunUntilReal(() => false, TimeSpan.FromMilliseconds(300));
        Assert.Equal(1, running.Calls);
        Assert.Equal(1, waiting.Calls);
    }

    [Fact]
    public void A_cached_file_that_no_longer_decodes_gives_no_image_and_keeps_its_version()
    {
        var first = Load(Icon, 1);
        Until(() => first.Calls > 0);
        Idle();
        // The file is spoiled while its stored version still matches, so the second load reads it
        // and makes no new GET; the version stays 1.
        File.WriteAllText(CachePath(Icon), "garbage");
        var second = Load(Icon, 1);
        Until(() => second.Calls > 0);
        Assert.Null(second.Image);
        Assert.Equal(1, Gets(IconPath));
        Assert.Equal(1, _kit.Platform.Settings.GetInt(NubiroDownloadHandler.CacheKey(Icon), -1));
    }

    [Fact]
    public void Offline_the_reachability_test_plays_the_error_sound_tells_the_user_and_hides_the_overlay_even_without_a_callback()
    {
        var overlay = NubiroWorkingScreenTemplate.Build(_kit.Canvas.Transform);
        _kit.Host.Step();
        // Switched on first, so that finding it off later shows that the offline check hid it.
        overlay.ToggleWorkingScreen(true);
        var errors = new List<NubiroError>();
        // Kept in a variable so that the finally block removes the same handler; the event is
        // static and would otherwise go on reporting to this test's list.
        NubiroError.NubiroErrorHandler h = errors.Add;
        NubiroError.NubiroErrorEvent += h;
        try
        {
            _kit.Platform.Device.InternetReachability = NetworkReachability.NotReachable;
            // With no callback given, the sound, the error and the overlay must still be handled.
            _handler.IsInternetAvailable(null);
            _kit.Host.Step();
            Assert.Contains("Nubiro/Sounds/generalError", _kit.Played);
            var e = Assert.Single(errors);
            Assert.Equal("Please check your internet connection.", e.ErrorMessage);
            Assert.Equal("No internet connection found", e.ErrorDetails);
            Assert.False(e.IsError);
            Assert.NotNull(e.ErrorStackTrace);
            Assert.False(overlay.GetToggleStatus());

            bool? heard = null;
            _kit.Platform.Device.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            _handler.IsInternetAvailable(r => heard = r);
            // No frame is stepped in between, so the callback has to run within the call itself.
            // The error list still holds one entry, so being online raises none.
            Assert.True(heard);
            Assert.Single(errors);
        }
        finally { NubiroError.NubiroErrorEvent -= h; }
    }
}
