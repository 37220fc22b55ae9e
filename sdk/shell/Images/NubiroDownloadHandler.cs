using System.Collections;
using System.Diagnostics;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Crypto;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.UI;

/// <summary>Where the image queue stands; <see cref="kDone"/> means idle, ready for the next job.</summary>
public enum NubiroDownloadState
{
    kStarted = 0,
    kDownloading = 1,
    kDownloaded = 2,
    kDone = 3,
}

/// <summary>One image job of the queue.</summary>
public sealed class DownloadManager
{
    public NubiroImageCache? imageCache;
    /// <summary>The image's address; the local file path once the cached file is known to be current.</summary>
    public string url = "";
    /// <summary>Persistent data folder + "/" + <see cref="key"/>.</summary>
    public string path = "";
    /// <summary>The file name and the settings key of the stored version: a hash of the whole address.</summary>
    public string key = "";
    public Action<Texture2D?>? texture2D;
    public int version;

    /// <summary>The address as the requester gave it.</summary>
    internal string address = "";
    /// <summary>The address may be fetched (an absolute http or https address).</summary>
    internal bool allowed;
    /// <summary>The job reads the cached file instead of the network.</summary>
    internal bool fromCache;
    /// <summary>Set when the job has ended; its callback has run (or had nothing to run).</summary>
    internal bool ended;
    /// <summary>The downloaded picture was stored in its file beside its decoding (or why that failed).</summary>
    internal bool stored;
    internal string? storeFailure;
}

/// <summary>
/// The kit's image queue: one job at a time, each image kept as a PNG in the persistent data folder with its
/// version in the settings store, so a picture is fetched again only when it is new or its version changed.
/// Files are named by a hash of their whole address (no server text ever becomes part of a path), and only
/// absolute http and https addresses are fetched. Every job calls its requester back exactly once: with the
/// image, or with null when it ends without one (refused address, failed or stalled download, a reply that is
/// not an image, a write that failed).
/// </summary>
public sealed class NubiroDownloadHandler : Component
{
    /// <summary>Prefix of the cached files' names (and of their version keys).</summary>
    public const string CacheFilePrefix = "nubiro_img_";

    private sealed class State
    {
        public NubiroDownloadHandler? Instance;
    }

    private static State Shared => EngineRuntime.Current.Local<State>();

    public NubiroDownloadState curState = NubiroDownloadState.kDone;
    public Texture2D? texture2D;
    public readonly Queue<DownloadManager> downloadQueue = new();
    public readonly List<NubiroImageCache> imageCacheList = [];
    public DownloadManager? dm;
    public string gameId = "";
    public string fileNameOnBoarding = "";

    /// <summary>The first handler of this runtime; later copies are ignored.</summary>
    public static NubiroDownloadHandler? instance => Shared.Instance.Exists() ? Shared.Instance : null;

    protected override void Awake()
    {
        var s = Shared;
        if (!s.Instance.Exists()) s.Instance = this;
    }

    protected override void Start() => gameId = Backend.NubiroGameName ?? "";

    protected override void OnDestroy()
    {
        var s = Shared;
        if (ReferenceEquals(s.Instance, this)) s.Instance = null;
        // Jobs still running or waiting end without an image, so each requester still hears back once.
        if (dm is { } current) EndWithoutImage(current);
        while (downloadQueue.Count > 0) EndWithoutImage(downloadQueue.Dequeue());
    }

    /// <summary>The file name (and version key) of an address: a hash of the whole address, so two addresses never share a file.</summary>
    public static string CacheKey(string? url) => CacheFilePrefix + Sha256.Hex(url ?? "") + ".png";

    /// <summary>Whether an address may be fetched: absolute http or https with a host.</summary>
    public static bool IsFetchable(string? url) =>
        !string.IsNullOrEmpty(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host);

    /// <summary>Queues one image job and returns at once; the callback later hears the image, or null when the job ends without one.</summary>
    public void LoadImage(string url, int version, Action<Texture2D?>? callback)
    {
        var key = CacheKey(url);
        var job = new DownloadManager
        {
            url = url ?? "",
            address = url ?? "",
            key = key,
            path = SafePath.Combine(PlatformServices.Files.PersistentDataPath, key) ?? "",
            texture2D = callback,
            version = version,
            allowed = IsFetchable(url),
        };
        var go = Transform.Root is RectTransform
            ? GameObject.Create<RectTransform>("Imagecache", Transform.Root)
            : GameObject.Create("Imagecache", Transform.Root);
        job.imageCache = go.AddComponent<NubiroImageCache>();
        downloadQueue.Enqueue(job);
    }

    protected override void Update()
    {
        if (downloadQueue.Count == 0 || curState != NubiroDownloadState.kDone) return;
        curState = NubiroDownloadState.kStarted;
        var job = downloadQueue.Dequeue();
        dm = job;
        if (job.imageCache.Exists()) imageCacheList.Add(job.imageCache!);
        if (!job.allowed)
        {
            Log.Warning("Image refused (only absolute http and https addresses are fetched): " + Printable(job.address));
            EndWithoutImage(job);
            return;
        }
        var settings = PlatformServices.Settings;
        if (job.path.Length == 0 || !File.Exists(job.path)) settings.DeleteKey(job.key);
        if (settings.HasKey(job.key) && settings.GetInt(job.key, int.MinValue) == job.version)
        {
            job.url = job.path;
            job.fromCache = true;
        }
        if (!job.imageCache.Exists())
        {
            EndWithoutImage(job);
            return;
        }
        var worker = job.imageCache!;
        worker.Job = job;
        worker.Owner = this;
        worker.LoadImage(job.url, tex => HandleDownload(job, tex));
    }

    /// <summary>The end of a job: stores a downloaded image, then calls the requester once.</summary>
    private void HandleDownload(DownloadManager job, Texture2D? image)
    {
        if (job.ended) return;
        if (image is null)
        {
            EndWithoutImage(job);
            return;
        }
        if (job.fromCache || job.stored)
        {
            Finish(job, image);
            return;
        }
        if (job.storeFailure is { } failure)
        {
            Log.Error("Exception in writing " + failure);
            EndWithoutImage(job);
            return;
        }
        try
        {
            var bytes = Nubiro.Engine.Imaging.ImageOps.EncodePng(image);
            WriteFileToDisk(job.path, bytes, () => Finish(job, image), () => EndWithoutImage(job));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Error("Exception in writing " + ex.Message);
            EndWithoutImage(job);
        }
    }

    private void Finish(DownloadManager job, Texture2D image)
    {
        if (job.ended) return;
        job.ended = true;
        PlatformServices.Settings.SetInt(job.key, job.version);
        Release(job);
        Callback(job, image);
    }

    private void EndWithoutImage(DownloadManager job)
    {
        if (job.ended) return;
        job.ended = true;
        Release(job);
        Callback(job, null);
    }

    private void Release(DownloadManager job)
    {
        if (job.imageCache is { } worker)
        {
            imageCacheList.Remove(worker);
            if (worker.Exists()) worker.Dispose();
        }
        if (ReferenceEquals(dm, job))
        {
            dm = null;
            curState = NubiroDownloadState.kDone;
        }
    }

    private static void Callback(DownloadManager job, Texture2D? image)
    {
        if (job.texture2D is null) return;
        try { job.texture2D(image); }
        catch (Exception ex) { Log.Exception(ex, "Image callback for " + Printable(job.address)); }
    }

    /// <summary>A worker ended outside its job's own road (disposed, its object destroyed): the job ends without an image.</summary>
    internal void WorkerGone(DownloadManager job) => EndWithoutImage(job);

    /// <summary>Whether the network is reachable; when not, tells the user and releases the busy overlay.</summary>
    public void IsInternetAvailable(Action<bool>? callback)
    {
        var reachable = PlatformServices.Device.InternetReachability != NetworkReachability.NotReachable;
        if (reachable) Log.Info("Nubirodownloadhandler:: IsInternetAvailable:: ");
        else
        {
            NubiroAudioManager.Instance?.Play("generalError");
            NubiroError.ThrowNubiroError("Please check your internet connection.", "No internet connection found", new StackTrace(true), false);
            NubiroWorkingScreen.Instance?.ToggleWorkingScreen(false);
        }
        callback?.Invoke(reachable);
    }

    /// <summary>Disposes every worker still alive (their jobs end without an image) and makes the queue idle.</summary>
    public void DisposeAllCache()
    {
        foreach (var worker in imageCacheList.ToArray())
            if (worker.Exists()) worker.Dispose();
        imageCacheList.Clear();
        curState = NubiroDownloadState.kDone;
    }

    /// <summary>Writes the bytes (whole or not at all) and runs the callback once the file is there; nothing for no bytes or no path.</summary>
    public void WriteFileToDisk(string path, byte[]? bytesToWrite, Action? callback) => WriteFileToDisk(path, bytesToWrite, callback, null);

    private void WriteFileToDisk(string path, byte[]? bytesToWrite, Action? callback, Action? failed)
    {
        if (bytesToWrite is null || bytesToWrite.Length == 0 || string.IsNullOrEmpty(path))
        {
            failed?.Invoke();
            return;
        }
        try
        {
            PlatformServices.Files.WriteAllBytesAtomic(path, bytesToWrite);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Exception in writing " + ex.Message);
            failed?.Invoke();
            return;
        }
        if (File.Exists(path)) { callback?.Invoke(); return; }
        StartCoroutine(WaitForFile(path, callback));
    }

    private static IEnumerator WaitForFile(string path, Action? callback)
    {
        while (!File.Exists(path)) yield return null;
        callback?.Invoke();
    }

    internal static string Printable(string? s)
    {
        if (s is null) return "(null)";
        var t = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return t.Length > 160 ? t[..160] + "..." : t;
    }
}

/// <summary>The worker of one image job: reads the cached file or downloads the address, at most 20 s.</summary>
public sealed class NubiroImageCache : Component
{
    public string imageurl = "";
    public Texture2D? texture;
    public Action<Texture2D?>? getTexture;
    public float timeout = 20f;
    public HttpOperation? request;

    internal DownloadManager? Job;
    internal NubiroDownloadHandler? Owner;
    private bool _handed;

    public void LoadImage(string url, Action<Texture2D?>? callback)
    {
        imageurl = url ?? "";
        getTexture = callback;
        StartCoroutine(DownloadImage());
    }

    private void Hand(Texture2D? image)
    {
        if (_handed) return;
        _handed = true;
        texture = image;
        getTexture?.Invoke(image);
    }

    private IEnumerator DownloadImage()
    {
        var handler = Owner;
        if (Job is { fromCache: true })
        {
            var path = imageurl;
            var cached = DecodeBeside(GameObject.Runtime, () => File.Exists(path) ? PlatformServices.Files.ReadAllBytes(path) : null, Job.key);
            while (!cached.IsCompleted) yield return null;
            if (handler.Exists()) handler!.curState = NubiroDownloadState.kDownloaded;
            Hand(cached.Result.Image);
            yield break;
        }
        if (!NubiroDownloadHandler.IsFetchable(imageurl))
        {
            Hand(null);
            yield break;
        }
        request = PlatformServices.Http.Send(UnsentRequest.Get(imageurl));
        if (handler.Exists()) handler!.curState = NubiroDownloadState.kDownloading;
        var started = GameObject.Runtime.UnscaledTimeExact;
        while (!request.IsDone)
        {
            if (GameObject.Runtime.UnscaledTimeExact - started >= timeout)
            {
                Log.Warning("Image download timed out after " + timeout + " s: " + NubiroDownloadHandler.Printable(imageurl));
                Hand(null);
                yield break;
            }
            yield return null;
        }
        Texture2D? result = null;
        if (!request.IsNetworkError && !request.IsHttpError && request.Bytes.Length > 0)
        {
            var bytes = request.Bytes;
            var job = Job;
            var decoded = DecodeBeside(GameObject.Runtime, () => bytes, job?.key ?? "image", job is { path.Length: > 0 } ? job.path : null);
            while (!decoded.IsCompleted) yield return null;
            result = decoded.Result.Image;
            if (job is not null) (job.stored, job.storeFailure) = (decoded.Result.Stored, decoded.Result.StoreFailure);
        }
        if (result is not null && handler.Exists()) handler!.curState = NubiroDownloadState.kDownloaded;
        Hand(result);
    }

    /// <summary>A picture read and decoded beside the frames, and whether it was stored in its file there.</summary>
    internal readonly record struct DecodedPicture(Texture2D? Image, bool Stored, string? StoreFailure);

    /// <summary>
    /// Reads and decodes the picture on a worker thread, and with <paramref name="storeAt"/> stores it in that file
    /// (a downloaded picture is kept as a PNG of its own), since for the first pictures of a run each of these takes
    /// tens of milliseconds, too long for a frame; the routine waits for it a frame at a time, and the runtime counts
    /// it as work in flight.
    /// </summary>
    internal static Task<DecodedPicture> DecodeBeside(EngineRuntime runtime, Func<byte[]?> read, string name, string? storeAt = null)
    {
        var work = runtime.Work.Begin("decoding the picture " + name);
        Interlocked.Increment(ref _decoding);
        return Task.Run(() =>
        {
            try
            {
                var image = read() is { } bytes ? Texture2D.LoadPng(bytes, name) : null;
                if (image is null || string.IsNullOrEmpty(storeAt)) return new DecodedPicture(image, false, null);
                try
                {
                    PlatformServices.Files.WriteAllBytesAtomic(storeAt, Nubiro.Engine.Imaging.ImageOps.EncodePng(image));
                    return new DecodedPicture(image, true, null);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or NotSupportedException)
                {
                    return new DecodedPicture(image, false, ex.Message);
                }
            }
            finally
            {
                Interlocked.Decrement(ref _decoding);
                work.Dispose();
            }
        });
    }

    private static int _decoding;

    /// <summary>Pictures of the process being read and decoded beside the frames, not yet handed to their screens.</summary>
    public static int Decoding => Volatile.Read(ref _decoding);

    /// <summary>Lets go of the request and removes the worker's object (at the end of the frame).</summary>
    public void Dispose()
    {
        request = null;
        if (GameObject is not null && !GameObject.IsDestroyed) Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // A worker that goes before its job ended (disposed from outside, its object destroyed) still ends the job.
        if (Job is { ended: false } job && Owner.Exists()) Owner!.WorkerGone(job);
    }
}
