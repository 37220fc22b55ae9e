/*
 * Follows the boot chain from the server status to the host's loader under scripted backend
 * replies, covering maintenance, the version gate, the splash, broken replies and the storage
 * permission. A test scripts its replies first, launches, waits on a condition and then checks the
 * pop-up, splash, errors or request log. The splash tests launch twice on one device folder: the
 * first launch downloads the video and the second finds it there. TestDecoder takes the place of a
 * real decoder and has to be set before the boot scene starts, which Launch sees to.
 */
using System.Numerics;
using Nubiro.Core;
using Nubiro.Engine.Audio;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Engine.Video;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Boot;

/// <summary>Server status, the version gate, the splash and broken replies of the boot chain.</summary>
public sealed class GateAndSplashTests(BackendFixture backend) : DeviceLaunchTests(backend, "gate")
{
    /// <summary>
    /// Keeps the "/apis" prefix because scripts and request lookups use the full path, unlike the
    /// shortened ones from Paths.
    /// </summary>
    private const string Version = "/apis/productservice/v1/game/version";

    /// <summary>
    /// Clears the request log, so the paths a test reads begin with this launch; replies scripted
    /// beforehand stay in force. The world is built without starting to leave room for setting the
    /// decoder.
    /// </summary>
    private BootWorld Launch(string locale = "en_US", IVideoBackend? decoder = null)
    {
        _backend.ClearRequests();
        LaunchOnDevice(locale, start: false);
        // The decoder belongs to this launch's runtime; the splash asks for it only once its record has arrived.
        NubiroVideoBox.Backend = decoder;
        _world.Start();
        return _world;
    }

    [Fact]
    public void Maintenance_shows_the_text_of_the_device_language_and_nothing_more_is_requested()
    {
        // Offers two texts, so the Swedish one can only be shown if the device language was used
        // to choose.
        _backend.Script("/apis/v1/server/status", 200, "{\"serverstatus\":\"offline\",\"en_us\":\"We are tidying up.\",\"sv\":\"Vi städar lite.\"}");
        var app = Launch("sv_SE");
        app.Until(() => app.Errors.Count > 0);
        // Gives a stray second error or request time to appear before the exact checks below.
        app.Host.StepSeconds(1);
        var error = app.Errors.Single();
        Assert.Equal("Vi städar lite.", error.ErrorMessage);
        Assert.False(error.IsError);
        // The status request stands alone: the health check that otherwise follows it was not
        // sent.
        Assert.Equal(["/v1/server/status"], _backend.Paths());
        Assert.Equal("maintenance", app.Controller.StoppedAt);
        // The kit stays down; the host's game is there to play.
        Assert.Equal(BootWorld.HostLoader, app.LoadedScenes.Last());
        Assert.False(NubiroUI.IsSdkOpen);
    }

    [Fact]
    public void A_status_word_in_capitals_counts_as_online()
    {
        _backend.Script("/apis/v1/server/status", 200, "{\"serverstatus\":\"ONLINE\"}");
        var app = Launch();
        app.UntilScene1();
        // Index 0 is the status request, so a health check at index 1 shows that the capitals were
        // accepted and the chain went on.
        Assert.Equal("/productservice/health", _backend.Paths()[1]);
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// The instance can still be null in the first frames, which counts as not shown.
    /// </summary>
    private void UntilPopUp(BootWorld app) => app.Until(() => NubiroPopUp.instance?.IsShown == true);

    /// <summary>
    /// The button is given by its object name under the window's bottom layout, "ButtonOne" or
    /// "ButtonTwo".
    /// </summary>
    private static void Press(BootWorld app, string button) =>
        UiTestDriver.Click(app.Host, NubiroPopUp.instance!.GameObject, "PopUp/Window/BottomLayout/" + button);

    /// <summary>
    /// Drags the handle level from its centre to 40 units beyond the right edge of its parent, so
    /// the slider reaches its end whatever the handle's width. The movement is spread over 8
    /// frames.
    /// </summary>
    private static void Slide(BootWorld app, Slider s)
    {
        var from = s.HandleRect!.ScreenCenter;
        var rect = ((RectTransform)s.HandleRect!.ParentTransform!).ScreenRect;
        UiTestDriver.Drag(app.Host, from, new Vector2(rect.XMax + 40, from.Y), frames: 8);
    }

    [Fact]
    public void The_forced_update_comes_back_after_the_decoy_and_after_the_store_and_the_boot_never_goes_on()
    {
        // Scripted for a single request, so the pop-up's later returns do not draw on this reply
        // again.
        _backend.Script(Version, 200, "{\"forceUpdate\":true,\"showWarning\":true}", count: 1);
        var app = Launch();
        UntilPopUp(app);
        var popUp = NubiroPopUp.instance!;
        Assert.Equal(LocalisationHandler.Localise("Generic_Generic_KEY_FORCE_UPDATE_HEADER"), popUp.headerKeyText!.text);
        // A forced update offers no way to decline, so the second button is hidden.
        Assert.False(popUp.buttonTwo!.GameObject.ActiveSelf);
        Assert.False(app.Overlay.GetToggleStatus());

        Press(app, "ButtonOne");
        var gate = NubiroParentalControl.INSTANCE!;
        Assert.True(gate.IsShown);
        // The decoy slider closes the gate and brings the pop-up back without opening the store.
        Slide(app, gate.FakeSlider!);
        app.Until(() => popUp.IsShown);
        Assert.False(gate.IsShown);
        Assert.Empty(app.Platform.Device.OpenedUrls);

        Press(app, "ButtonOne");
        Slide(app, gate.RealSlider!);
        app.Until(() => app.Platform.Device.OpenedUrls.Count == 1);
        // The bundle id from the launch settings arrives escaped: each space as %20 and the
        // ampersand as %26. Unescaped, the ampersand would end the id parameter early.
        Assert.Equal("https://play.google.com/store/apps/details?id=com.nubiro.jigsaw%20%26%20friends", app.Platform.Device.OpenedUrls[0]);
        app.Until(() => popUp.IsShown);
        // Two more seconds with the pop-up up again give the boot a chance to go on; neither the
        // host's loader nor a login may follow.
        app.Host.StepSeconds(2);
        Assert.DoesNotContain(BootWorld.HostLoader, app.LoadedScenes);
        Assert.DoesNotContain("/userservice/v1/login", _backend.Paths());
    }

    [Fact]
    public void The_optional_update_cancelled_goes_on_to_the_stored_login()
    {
        // A warning without force shows both buttons, and the second one declines.
        _backend.Script(Version, 200, "{\"forceUpdate\":false,\"showWarning\":true}", count: 1);
        var app = Launch();
        UntilPopUp(app);
        Assert.True(NubiroPopUp.instance!.buttonTwo!.GameObject.ActiveSelf);
        Press(app, "ButtonTwo");
        app.UntilScene1();
        // This device folder is new and holds no record, so the boot ends in onboarding.
        app.Until(() => KitPanels.Requests.Contains("ShowOnBoarding"));
        Assert.Empty(app.Platform.Device.OpenedUrls);
    }

    /// <summary>
    /// A stand-in decoder: a file whose size is that of the served video plays for 1 s with a second of sound (22.05 kHz,
    /// mono), anything else is refused.
    /// </summary>
    private sealed class TestDecoder(long expectedSize, bool neverPrepares = false) : IVideoBackend
    {
        /// <summary>
        /// Counts refused files too, and adds up over all launches that are given the same decoder.
        /// </summary>
        public int Opened;
        /// <summary>The unscaled time of each open.</summary>
        public readonly List<float> OpenedAt = [];

        public IVideoStream Open(string urlOrPath, bool loop)
        {
            Opened++;
            OpenedAt.Add(Nubiro.Engine.Time.UnscaledTime);
            // A missing or cut file is not met with an exception: the stream is returned with an
            // error text, which the player has to notice.
            var ok = File.Exists(urlOrPath) && new FileInfo(urlOrPath).Length == expectedSize;
            return new Stream(ok ? null : "invalid data found when processing input", neverPrepares);
        }

        private sealed class Stream(string? error, bool neverPrepares) : IVideoStream
        {
            /// <summary>
            /// The latest playback time the player asked for. It alone decides when the picture
            /// ends; the target texture is left untouched.
            /// </summary>
            private double _last;
            /// <summary>
            /// With neverPrepares the stream reports neither readiness nor an error, so only a time
            /// limit in the caller can end the wait.
            /// </summary>
            public bool IsPrepared => error is null && !neverPrepares;
            public string? Error => error;
            public bool IsFinished => _last >= 1.0;
            public int Width => 16;
            public int Height => 9;
            public double FrameRate => 25;
            public bool TryUpdateFrame(double seconds, Texture2D target) { _last = seconds; return true; }
            public void Start() { }
            public void Dispose() { }
            private int _soundRead;
            public int AudioSampleRate => 22050;
            public int AudioChannels => 1;
            public bool AudioFinished => _soundRead >= AudioSampleRate;
            /// <summary>
            /// Hands out 22050 samples in total and then returns 0. With a buffer of 1024, 21 reads
            /// are full, the 22nd gives the remaining 546 and the next gives none. The values run
            /// from 500 to 799, so the sound is never silent.
            /// </summary>
            public int ReadAudio(Span<short> buffer)
            {
                var n = Math.Min(buffer.Length, AudioSampleRate - _soundRead);
                for (var i = 0; i < n; i++) buffer[i] = (short)(500 + (_soundRead + i) % 300);
                _soundRead += n;
                return n;
            }
        }
    }

    /// <summary>
    /// Asks the backend for the splash record and downloads the video it names, so the size follows
    /// whatever the backend serves. It blocks on each reply because the tests here are synchronous.
    /// </summary>
    private long ServedVideoSize()
    {
        using var http = new HttpClient();
        var reply = _backend.Control.GetAsync("/apis/productservice/v1/splash?gameid=jigsaw&l=en&mode=landscape").GetAwaiter().GetResult();
        var url = System.Text.Json.JsonDocument.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.GetProperty("VideoURL").GetString()!;
        return http.GetByteArrayAsync(url).GetAwaiter().GetResult().LongLength;
    }

    [Fact]
    public void The_first_launch_downloads_the_video_and_plays_the_animation_the_second_plays_the_video()
    {
        var decoder = new TestDecoder(ServedVideoSize());
        var first = Launch(decoder: decoder);
        // Nothing is stored on the device yet, so the animation plays while the video is fetched
        // for next time.
        first.Until(() => NubiroSplashScreen.instance?.Played == "animation");
        first.UntilScene1();
        var path = NubiroDLLManager.SplashVideoLocalStoragePath();
        Assert.StartsWith(Path.Combine(first.Platform.Files.PersistentDataPath, "Splash"), path);
        // The download does not hold up the boot and may finish after the host's loader is up.
        first.Until(() => File.Exists(path));
        Assert.Equal(0, decoder.Opened);

        // Disposes the first world but keeps its device folder, and with it the downloaded video.
        var second = Launch(decoder: decoder);
        var audio = new RecordingAudioBackend();
        // The audio system belongs to the runtime, so the recorder can only go in once the second
        // launch exists.
        AudioSystem.Of(second.Host.Runtime).Backend = audio;
        second.Until(() => NubiroSplashScreen.instance?.Played == "video");
        var box = NubiroSplashScreen.instance!.cloneObjects.Select(c => c.GetComponent<NubiroVideoBox>()).Single(b => b is not null)!;
        // The sky stands in for the frames until the first one is ready: no empty picture is drawn.
        Assert.False(box.image!.GameObject.ActiveSelf);
        second.Until(() => box.image.GameObject.ActiveSelf);
        Assert.Same(box.videoPlayer!.Texture, box.image.Texture);
        second.UntilScene1();
        Assert.Equal(1, decoder.Opened);
        Assert.True(second.Controller.hasSplashPlayed);
        Assert.Contains("DownloadedVideoPlayEnded", second.Logs.AllText);
        // The video's sound went out through the box's audio source at full volume, all of its second, and ended with it.
        var sound = Assert.Single(audio.Streams);
        Assert.Equal((22050, 1), (sound.SampleRate, sound.Channels));
        Assert.Equal(1f, sound.Volume, 4);
        Assert.True(sound.Completed);
        // Between 19845 and 22050 frames: up to a tenth of the second may be missing.
        Assert.InRange(sound.FramesWritten, 22050 * 9 / 10, 22050);
        Assert.True(sound.Loudness > 0);
        Assert.Equal(1f, box.audioSource!.Volume);
    }

    [Fact]
    public void The_cached_video_is_opened_as_its_half_second_wait_starts_and_shown_only_after_it()
    {
        var decoder = new TestDecoder(ServedVideoSize());
        var first = Launch(decoder: decoder);
        var path = "";
        // The path can be empty at first, so it is asked for anew on each try until the file is
        // there.
        first.Until(() => (path = NubiroDLLManager.SplashVideoLocalStoragePath()).Length > 0 && File.Exists(path));
        first.UntilScene1();

        var second = Launch(decoder: decoder);
        second.Until(() => NubiroSplashScreen.instance?.Played == "video");
        // The decoder has the file from the splash's first moment on, the player prepares it only after the wait.
        var startedAt = Nubiro.Engine.Time.UnscaledTime;
        var box = NubiroSplashScreen.instance!.cloneObjects.Select(c => c.GetComponent<NubiroVideoBox>()).Single(b => b is not null)!;
        Assert.Equal(1, decoder.Opened);
        // One open, at the moment the splash turned to the video, equal to three decimals.
        Assert.Equal(startedAt, decoder.OpenedAt.Single(), 3);
        // Stays negative if the player never reports being prepared, which makes the range check
        // below fail.
        var preparedAt = -1f;
        // Attached while the half-second wait is still running; later on the event could already
        // have passed.
        box.videoPlayer!.PrepareCompleted += _ => preparedAt = Nubiro.Engine.Time.UnscaledTime;
        second.Until(() => box.image!.GameObject.ActiveSelf);
        // Both stamps are float clock readings a few seconds in: their difference can round a hair under the wait.
        Assert.InRange(preparedAt - startedAt, 0.5f - 1e-4f, 0.55f);
        // The picture appears while the video is still playing; the end is logged only by the time
        // the host's loader is up.
        Assert.DoesNotContain("DownloadedVideoPlayEnded", second.Logs.AllText);
        second.UntilScene1();
        // Still one open, so preparing after the wait used the stream that was opened at its
        // start.
        Assert.Equal(1, decoder.Opened);
        Assert.Contains("DownloadedVideoPlayEnded", second.Logs.AllText);
    }

    /// <summary>
    /// With false the stored file is cut in half and the decoder refuses it; with true the file is
    /// whole but its stream never becomes ready.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_half_written_or_never_ready_video_falls_back_to_the_animation(bool neverPrepares)
    {
        var size = ServedVideoSize();
        var decoder = new TestDecoder(size, neverPrepares);
        var first = Launch(decoder: decoder);
        var path = "";
        first.Until(() => (path = NubiroDLLManager.SplashVideoLocalStoragePath()).Length > 0 && File.Exists(path));
        first.UntilScene1();
        if (!neverPrepares)
        {
            var bytes = File.ReadAllBytes(path);
            // Half the bytes no longer match the expected size, which is what makes the decoder
            // report an error.
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        }

        var second = Launch(decoder: decoder);
        // Requiring one open shows that the video was tried first; an animation alone could also
        // mean that no file was found.
        second.Until(() => NubiroSplashScreen.instance?.Played == "animation" && decoder.Opened == 1, 30);
        second.UntilScene1();
        Assert.Contains("LocalAnimationIsCompleted", second.Logs.AllText);
    }

    [Fact]
    public void A_failed_splash_record_plays_the_local_animation_and_the_boot_goes_on()
    {
        _backend.Script("/apis/productservice/v1/splash", 500, "{}");
        var app = Launch();
        // The boot must reach the host's loader although the splash request was answered with a
        // server error.
        app.UntilScene1();
        Assert.Equal("animation", NubiroSplashScreen.instance?.Played ?? "animation");
    }

    /// <summary>
    /// Pairs each of 7 paths with 4 broken replies, 28 cases in all: a web page with status 200,
    /// JSON cut off in the middle, well-formed JSON with values of the wrong type, and a server
    /// error.
    /// </summary>
    public static TheoryData<string, int, string, string> BrokenReplies()
    {
        var data = new TheoryData<string, int, string, string>();
        var paths = new[]
        {
            "/apis/v1/server/status", "/apis/productservice/health", "/apis/productservice/v1/locale/converter", "/apis/productservice/v1/game/version",
            "/apis/productservice/v1/interest", "/apis/productservice/v1/grade", "/apis/productservice/v1/subject",
        };
        foreach (var p in paths)
        {
            data.Add(p, 200, "<html><body>502 Bad Gateway</body></html>", "text/html");
            data.Add(p, 200, "{\"serverstatus\":\"onl", "application/json");
            data.Add(p, 200, "{\"serverstatus\":5,\"forceUpdate\":\"yes\",\"language\":[1]}", "application/json");
            data.Add(p, 500, "{\"error\":\"boom\"}", "application/json");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenReplies))]
    public void A_broken_reply_of_the_boot_chain_releases_the_overlay_and_names_the_failure(string path, int status, string body, string type)
    {
        // Served up to five times, so a repeated request meets the same broken reply.
        _backend.Script(path, status, body, contentType: type, count: 5);
        var app = Launch();
        // Two outcomes are accepted, since not every broken reply has to stop the boot: an error
        // is reported, or onboarding opens regardless.
        app.Until(() => app.Errors.Count > 0 || KitPanels.Requests.Contains("ShowOnBoarding"), 30);
        app.Host.SettleSeconds(0.5);
        Assert.False(app.Overlay.GetToggleStatus());
        // An error with a text is demanded only when onboarding was not reached.
        if (!KitPanels.Requests.Contains("ShowOnBoarding"))
            Assert.Contains(app.Errors, e => !string.IsNullOrEmpty(e.ErrorMessage));
        Assert.DoesNotContain(app.Logs.Entries, e => e.Message.Contains("Unhandled", StringComparison.OrdinalIgnoreCase));
        app.UntilScene1();
        // A road that reached onboarding shows its first panel (the kit is open); one that stopped hands the game back.
        if (KitPanels.Requests.Contains("ShowOnBoarding"))
            Assert.True(Nubiro.OnBoarding.DynamicOnBoardingManager.Instance?.CurrentScreenName == "GetStarted");
        else Assert.False(NubiroUI.IsSdkOpen);
    }

    [Fact]
    public void A_refusal_with_dont_ask_again_explains_itself_goes_on_and_skips_the_question_for_one_launch_only()
    {
        // Launches on the same device folder each time, so a setting stored by one launch is seen
        // by the next. The permission starts out missing and is refused for good when asked for.
        BootWorld Ask()
        {
            _backend.ClearRequests();
            return LaunchOnDevice(permissionGranted: false, permissionAnswer: Nubiro.Engine.Platform.PermissionOutcome.DeniedAndDontAskAgain);
        }

        var app = Ask();
        UntilPopUp(app);
        Assert.Equal(LocalisationHandler.Localise("Generic_Generic_AndroidPermissionsHeader"), NubiroPopUp.instance!.headerKeyText!.text);
        // The version has not been requested yet, so the permission question comes before the
        // version gate.
        Assert.Empty(_backend.Requests(Version));
        Press(app, "ButtonOne");
        // The same pop-up object is used again, so the header text has to tell the explanation
        // from the question.
        app.Until(() => NubiroPopUp.instance!.IsShown && NubiroPopUp.instance.headerKeyText!.text == LocalisationHandler.Localise("Generic_Generic_AndroidPermissionsDeniedHeader"));
        Press(app, "ButtonOne");
        app.UntilScene1();
        Assert.Single(_backend.Requests(Version));
        Assert.Contains("Permission Denied and dont ask again", app.Logs.AllText);

        var second = Ask();
        var asked = false;
        // Looks for the pop-up on every poll and remembers a sighting, as one that came and went
        // would be missed by a single check at the end.
        second.Until(() => { asked |= NubiroPopUp.instance?.IsShown == true; return second.LoadedScenes.Contains(BootWorld.HostLoader); });
        Assert.False(asked);
        // The second launch has used up the stored refusal and put it back to 0, which is why the
        // third one asks again.
        Assert.Equal(0, Nubiro.Utilities.NubiroSettingsStore.GetIntPrefs("PermissionDeniedAndDontAskAgain"));

        var third = Ask();
        UntilPopUp(third);
    }
}
