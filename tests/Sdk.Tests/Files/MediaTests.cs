/*
 * Exercises how NubiroDLLManager stores splash videos and voice-over packages on disk: where each
 * file goes, when an older version is removed, and what a failed download leaves behind. A test
 * first sets the static splashVideoObject or contentPackageObject, or has a backend reply supply
 * it, because the path, URL and availability calls take no record as an argument. Download then
 * starts the transfer and steps the kit's frames until it ends. The backend is shared by the
 * class, while each test gets its own StorageKit, disposed afterwards.
 */
using Nubiro.Core;
using Nubiro.Core.Bodies;
using Nubiro.Core.Entities.Product;
using Nubiro.FileSystem;

namespace Nubiro.Sdk.Tests.Files;

public class MediaTests : IDisposable, IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;
    private readonly StorageKit _kit;

    public MediaTests(BackendFixture backend)
    {
        _backend = backend;
        _kit = new StorageKit(backend);
    }

    public void Dispose() => _kit.Dispose();

    private string SplashUrl => _backend.Root + "/media/splash/en/splash-landscape.mp4";
    private string Splash => Path.Combine(_kit.DataPath, "Splash");

    /// <summary>
    /// Runs one download to its end and tells whether it succeeded, with the error text if there
    /// was one. The two kinds finish differently: with onSound, success means that no error was
    /// heard; without it, success means that the file exists. An empty filename is never an
    /// existing file, so a splash call with one can end only through the error callback or the
    /// timeout.
    /// </summary>
    private (bool Done, string? Error) Download(string url, string filename, Action<ContentPackageLoadResult>? onSound = null)
    {
        string? error = null;
        var done = false;
        // The caller's onSound runs before done is set, so whatever it captures is filled in by
        // the time the wait ends.
        NubiroDLLManager.DownloadMediaViaUrl(url, filename, onSound is null ? null : r => { onSound(r); done = true; }, e => { error = e; done = true; });
        if (onSound is null)
        {
            // A splash download has no success callback: wait for the file or the error.
            _kit.Sdk.Until(() => done || File.Exists(filename));
            // The file can appear before the kit has finished with it; two more frames let
            // follow-up work, such as removing older videos, run before the caller looks.
            _kit.Sdk.Host.Step(2);
            return (File.Exists(filename), error);
        }
        _kit.Sdk.Until(() => done);
        return (error is null, error);
    }

    [Fact]
    public void Splash_path_holds_language_and_version()
    {
        NubiroDLLManager.splashVideoObject = new SplashVideoObject { Language = "en", Version = 3 };
        // The name is language, then version, then extension with no separator: "en" and 3 give
        // en3.mp4.
        Assert.Equal(Path.Combine(_kit.DataPath, "Splash", "en3.mp4"), NubiroDLLManager.SplashVideoLocalStoragePath());
        Assert.EndsWith("/Splash/en3.mp4", NubiroDLLManager.SplashVideoLocalStoragePath());
        Assert.False(NubiroDLLManager.CheckSplashVideoAvailable());
    }

    [Fact]
    public async Task A_splash_lands_at_its_path_and_replaces_older_videos_only_once_in_place()
    {
        NubiroDLLManager.splashVideoObject = new SplashVideoObject { Language = "en", Version = 3, VideoURL = SplashUrl };
        Directory.CreateDirectory(Splash);
        var old = Path.Combine(Splash, "en2.mp4");
        File.WriteAllBytes(old, [7, 7]);

        // Asked to clean up while en3.mp4 is not there yet, the kit must keep en2.mp4, or a failed
        // download would leave no video at all.
        NubiroDLLManager.DeletePreviousVideoFile();
        Assert.True(File.Exists(old));
        var (done, error) = Download(NubiroDLLManager.SplashVideoUrl(), NubiroDLLManager.SplashVideoLocalStoragePath());
        Assert.True(done, error);
        Assert.True(NubiroDLLManager.CheckSplashVideoAvailable());
        var expected = await _backend.Control.GetByteArrayAsync("/media/splash/en/splash-landscape.mp4");
        Assert.Equal(expected, File.ReadAllBytes(NubiroDLLManager.SplashVideoLocalStoragePath()));
        // The test makes no second cleanup call, so the old video has to go as part of the
        // download's completion.
        Assert.False(File.Exists(old));
    }

    [Fact]
    public void A_404_writes_nothing_keeps_the_old_video_and_calls_the_error_callback()
    {
        NubiroDLLManager.splashVideoObject = new SplashVideoObject { Language = "en", Version = 4 };
        Directory.CreateDirectory(Splash);
        var old = Path.Combine(Splash, "en3.mp4");
        File.WriteAllBytes(old, [7]);
        // Requests the cleanup before the failing download, so that en3.mp4 has to survive both
        // the early request and the 404.
        NubiroDLLManager.DeletePreviousVideoFile();
        var target = NubiroDLLManager.SplashVideoLocalStoragePath();
        var (done, error) = Download(_backend.Root + "/media/splash/none.mp4", target);
        Assert.False(done);
        Assert.Contains("404", error);
        Assert.False(File.Exists(target));
        Assert.True(File.Exists(old));
        // Counting the folder's files also catches a partial or temporary file under some other
        // name, which the check on the target alone would miss.
        Assert.Single(Directory.GetFiles(Splash));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("en/../../x")]
    [InlineData("a\\b")]
    public void An_unsafe_language_is_refused_for_the_splash_and_the_package(string language)
    {
        // VideoURL points to a video that the backend does serve, so the refusal below has to come
        // from the language and not from a missing file.
        NubiroDLLManager.splashVideoObject = new SplashVideoObject { Language = language, Version = 1, VideoURL = SplashUrl };
        Assert.Equal("", NubiroDLLManager.SplashVideoLocalStoragePath());
        Assert.False(NubiroDLLManager.CheckSplashVideoAvailable());
        // The refused path is the empty string, and the download given that target must report an
        // error instead of picking a place of its own.
        var (done, error) = Download(SplashUrl, NubiroDLLManager.SplashVideoLocalStoragePath());
        Assert.False(done);
        Assert.NotNull(error);

        NubiroDLLManager.contentPackageObject = new ContentPackageDTO { Language = language, EventType = "sounds", Version = 1 };
        Assert.Equal("", NubiroDLLManager.GetSoundAssetPersistandPath());
        Assert.False(NubiroDLLManager.CheckSoundAssetsAvailable());
        // Looks in the parent of the data folder, where such a name would land: "../x" with
        // "sounds" and 1 makes ../xsounds1, one level above DataPath.
        var root = Path.GetDirectoryName(_kit.DataPath)!;
        Assert.DoesNotContain(Directory.GetFiles(root), f => f.EndsWith("sounds1", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_package_record_there_is_no_sound_path()
    {
        // The record is static, so it is cleared explicitly instead of relying on no other test
        // having set it.
        NubiroDLLManager.contentPackageObject = null;
        Assert.Equal("", NubiroDLLManager.GetSoundAssetPersistandPath());
        Assert.False(NubiroDLLManager.CheckSoundAssetsAvailable());
        Assert.Equal("", NubiroDLLManager.ContentPackageURL());
    }

    [Fact]
    public void A_package_at_the_old_place_moves_and_loads()
    {
        NubiroDLLManager.contentPackageObject = new ContentPackageDTO { Language = "en", EventType = "sounds", Version = 2 };
        // The old place is the data folder itself; the name is language, event type and version
        // run together, here ensounds2.
        var old = Path.Combine(_kit.DataPath, "ensounds2");
        Directory.CreateDirectory(_kit.DataPath);
        File.WriteAllBytes(old, FileSystemTests.Zip(("a.wav", [1]), ("b.wav", [2])));
        // While the file is still at the old place, the path call answers with that place. The
        // previous-version check takes the name without its version number.
        Assert.Equal(old, NubiroDLLManager.GetSoundAssetPersistandPath());
        Assert.True(NubiroDLLManager.CheckForPreviousVersion("ensounds"));

        Assert.True(NubiroDLLManager.CheckSoundAssetsAvailable());
        // The folder name is spelled with a double i on disk. The literal must match it exactly,
        // or packages already stored there would not be found.
        var current = Path.Combine(_kit.DataPath, "NubiiroAssetsBundle", "VoiceOver", "ensounds2");
        // Nothing but the checks above has run, so asking for availability can move the file; the
        // path call then answers with the new place.
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(current));
        Assert.Equal(current, NubiroDLLManager.GetSoundAssetPersistandPath());
        Assert.True(NubiroDLLManager.UpdatedVoiceOverPathExist());

        ContentPackageLoadResult? loaded = null;
        NubiroDLLManager.LoadBundleLocally(NubiroDLLManager.GetSoundAssetPersistandPath(), NubiroContentPackageType.AUDIO_CLIP, r => loaded = r);
        // The result arrives through the callback, so frames are stepped before loaded is read.
        // Asset names come without the .wav extension.
        _kit.Sdk.Host.Step(2);
        Assert.Equal(["a", "b"], loaded!.allAssets.Select(a => a.Name));
    }

    [Fact]
    public void The_voice_over_package_of_the_backend_downloads_replaces_the_old_one_and_loads()
    {
        // The test sets no package record itself: the version and URL used below come from this
        // reply, so the call has to succeed first.
        var reply = _kit.Sdk.Call((ok, fail) => NubiroDLLManager.GetContentPackage(
            new NubiroAssetAPIBody { os_version = "android", event_type = "sounds", grade = 1, locale = "en" }, ok, fail));
        Assert.True(reply.Success, reply.Text);
        var folder = NubiroDLLManager.NewVoiceOverAssetsBundlePath();
        Directory.CreateDirectory(folder);
        // Version 0 stands for an outdated package with the same language and event type; its
        // single byte is enough, as it is only checked for existence.
        var older = Path.Combine(folder, "ensounds0");
        File.WriteAllBytes(older, [1]);

        Assert.False(NubiroDLLManager.CheckSoundAssetsAvailable());
        NubiroDLLManager.DeletePreviousSoundAssets();
        Assert.True(File.Exists(older));
        ContentPackageLoadResult? loaded = null;
        // The filename is empty because the kit chooses the place of a sound package itself; the
        // non-null callback makes Download wait for a callback instead of a file.
        var (done, error) = Download(NubiroDLLManager.ContentPackageURL(), "", r => loaded = r);
        Assert.True(done, error);
        Assert.NotEmpty(loaded!.allAssets);
        Assert.All(loaded.allAssets, a => Assert.True(a.IsAudio));
        Assert.True(NubiroDLLManager.CheckSoundAssetsAvailable());
        Assert.False(File.Exists(older));
    }

    [Fact]
    public void A_failed_package_download_loads_nothing_and_writes_nothing()
    {
        NubiroDLLManager.contentPackageObject = new ContentPackageDTO { Language = "en", EventType = "sounds", Version = 5 };
        // The empty lambda is needed even though its result is ignored: passing null would select
        // the splash branch of Download.
        var (done, error) = Download(_backend.Root + "/media/packages/none.zip", "", _ => { });
        Assert.False(done);
        Assert.Contains("404", error);
        Assert.False(File.Exists(Path.Combine(NubiroDLLManager.NewVoiceOverAssetsBundlePath(), "ensounds5")));

        // A reply that is not a package is refused as well.
        (done, error) = Download(SplashUrl, "", _ => { });
        // This URL answers with a real video, so the failure comes from the content and not from
        // the status. Only the outcome is asserted, not the message.
        Assert.False(done);
        Assert.False(File.Exists(Path.Combine(NubiroDLLManager.NewVoiceOverAssetsBundlePath(), "ensounds5")));
    }

    /// <summary>
    /// The rows sit on both sides of the limit: grade 2 still has sound assets, grade 3 no longer
    /// does.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    public void Sound_assets_exist_below_grade_three(int grade, bool expected) =>
        Assert.Equal(expected, NubiroDLLManager.IsSoundAssetAvailable(grade));
}
