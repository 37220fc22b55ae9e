using System.Collections;
using System.Numerics;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Audio;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Engine.Video;
using Nubiro.Engine.World;

namespace Nubiro.UI;

/// <summary>
/// The splash of the boot scene: the cached splash video when the backend's video is already on the device,
/// otherwise the local star animation while the video downloads for the next launch. Its end hands over to the
/// boot chain's storage-permission step.
/// </summary>
public sealed class NubiroSplashScreen : Component
{
    private sealed class State { public NubiroSplashScreen? Instance; }

    private static State S => EngineRuntime.Current.Local<State>();

    /// <summary>The last splash created in this runtime.</summary>
    public static NubiroSplashScreen? instance => S.Instance.Exists() ? S.Instance : null;

    public GameObject? backgroundLogo;
    public Transform? nubiroAnimationParent;
    public Transform? nubiroDownloadedVideoParent;
    public Func<Transform, GameObject>? nubiroLocalVideoTemplate;
    public Func<Transform, GameObject>? nubiroDownloadedVideoTemplate;
    public readonly List<GameObject> cloneObjects = [];
    public bool videoEnded;

    /// <summary>What played: "video", "animation" or "" while nothing has.</summary>
    public string Played { get; private set; } = "";

    protected override void Awake() => S.Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(S.Instance, this)) S.Instance = null;
    }

    protected override void Start() => backgroundLogo?.SetActive(true);

    public bool VideoAnimationEnded() => videoEnded;

    public void DestroyCloneObjects()
    {
        if (!videoEnded) return;
        foreach (var clone in cloneObjects) if (clone.Exists()) Destroy(clone);
        cloneObjects.Clear();
    }

    /// <summary>Plays the cached video, or downloads it for the next launch and plays the local animation.</summary>
    public void CheckAndPlayVideo()
    {
        var url = NubiroDLLManager.SplashVideoUrl();
        if (url.Length > 0 && NubiroDLLManager.CheckSplashVideoAvailable())
        {
            Log.Info("isSplashVideoAvailable  true");
            PlayCachedVideo();
            return;
        }
        if (url.Length > 0)
        {
            NubiroDLLManager.DeletePreviousVideoFile();
            NubiroDLLManager.DownloadMediaViaUrl(url, NubiroDLLManager.SplashVideoLocalStoragePath(), null,
                error => Log.Info("DownloadMediaError  " + error));
            Log.Info("isSplashVideoAvailable  false");
        }
        backgroundLogo?.SetActive(true);
        PlayLocalAnimation();
    }

    /// <summary>The local star animation; it ends the splash when it has run.</summary>
    public void PlayLocalAnimation()
    {
        if (videoEnded) return;
        Played = "animation";
        if (nubiroLocalVideoTemplate is null || nubiroAnimationParent is null) { Completed("LocalAnimationIsCompleted"); return; }
        var clone = nubiroLocalVideoTemplate(nubiroAnimationParent);
        cloneObjects.Add(clone);
        backgroundLogo?.SetActive(false);
        var watcher = clone.GetComponent<NubiroSplashAnimation>();
        if (watcher is null) { Completed("LocalAnimationIsCompleted"); return; }
        watcher.CheckForAnimationCOmpleted(() => Completed("LocalAnimationIsCompleted"));
    }

    private void PlayCachedVideo()
    {
        if (nubiroDownloadedVideoTemplate is null || nubiroDownloadedVideoParent is null) { PlayLocalAnimation(); return; }
        Played = "video";
        var clone = nubiroDownloadedVideoTemplate(nubiroDownloadedVideoParent);
        cloneObjects.Add(clone);
        var box = clone.GetComponent<NubiroVideoBox>();
        if (box is null) { PlayLocalAnimation(); return; }
        backgroundLogo?.SetActive(false);
        box.SetVideoData(NubiroDLLManager.SplashVideoLocalStoragePath());
        box.VideoEnded += () => Completed("DownloadedVideoPlayEnded");
        // A file the player cannot read (a half-written download, a broken file) or a video that never ends
        // falls back to the local animation rather than leaving the splash without an end.
        box.VideoFailed += reason =>
        {
            Log.Info("Splash video cannot be played (" + reason + "); the local animation plays instead");
            Destroy(clone);
            cloneObjects.Remove(clone);
            PlayLocalAnimation();
        };
        box.StartVideo();
        if (NubiroSetupController.Instance is { } controller) controller.hasSplashPlayed = true;
    }

    private void Completed(string what)
    {
        if (videoEnded) return;
        Log.Error(what);
        videoEnded = true;
        NubiroSetupController.Instance?.ShowAndroidPermission();
    }
}

/// <summary>Plays one video file into a raw image, with its end (or its failure) reported.</summary>
public sealed class NubiroVideoBox : Component
{
    private sealed class State { public IVideoBackend? Backend; }

    private static State S => EngineRuntime.Current.Local<State>();

    /// <summary>The video backend of this runtime's boxes (the engine's default when none is set).</summary>
    public static IVideoBackend? Backend { get => S.Backend; set => S.Backend = value; }

    /// <summary>How long a video may take to become ready.</summary>
    public const float PrepareLimitSeconds = 5f;

    /// <summary>The longest a splash video may play before the box ends it.</summary>
    public const float PlayLimitSeconds = 30f;

    public VideoPlayer? videoPlayer;
    public string url = "";
    /// <summary>Plays the video's sound track.</summary>
    public AudioSource? audioSource;
    public RawImage? image;

    public event Action? VideoEnded;
    public event Action<string>? VideoFailed;

    private bool _over;

    public void SetVideoData(string address)
    {
        url = address ?? "";
        if (videoPlayer is not null) videoPlayer.Url = url;
    }

    public void StartVideo()
    {
        Log.Info("Startvideo called");
        // The decoder opens the file and decodes its first frames during the half second before the video is prepared.
        if (videoPlayer is { } player)
        {
            if (Backend is { } backend) player.Backend = backend;
            player.OpenAhead();
        }
        StartCoroutine(PlayVideo());
    }

    private IEnumerator PlayVideo()
    {
        yield return new WaitForSeconds(0.5f);
        var player = videoPlayer;
        if (player is null) { Fail("no video player"); yield break; }
        player.PrepareTimeout = PrepareLimitSeconds;
        player.ErrorReceived += (_, message) => Fail(message);
        // The first sound track goes through the box's audio source at full volume.
        player.EnableAudioTrack(0, true);
        player.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        player.SetTargetAudioSource(0, audioSource);
        if (audioSource is not null) audioSource.Volume = 1f;
        player.ControlledAudioTrackCount = 1;
        player.Prepare();
        while (!_over && !player.IsPrepared) yield return null;
        if (_over) yield break;
        Log.Info("<color=green>video is ready to play called</color>");
        player.SkipOnDrop = true;
        player.LoopPointReached += _ => EndReached();
        if (image is not null)
        {
            image.Texture = player.Texture;
            image.GameObject.SetActive(true);
        }
        player.Play();
        var started = Time.UnscaledTime;
        while (!_over)
        {
            if (Time.UnscaledTime - started > PlayLimitSeconds) { Fail("the video did not end within " + PlayLimitSeconds + " s"); yield break; }
            if (image is not null && image.Texture != player.Texture) image.Texture = player.Texture;
            yield return null;
        }
    }

    private void EndReached()
    {
        if (_over) return;
        _over = true;
        Log.Error("EndReached");
        VideoEnded?.Invoke();
    }

    private void Fail(string reason)
    {
        if (_over) return;
        _over = true;
        videoPlayer?.Stop();
        VideoFailed?.Invoke(reason);
    }
}

/// <summary>Watches the local splash animation and calls back once it has run 0.4 of its length past its first play.</summary>
public sealed class NubiroSplashAnimation : Component
{
    public Animator? animator;
    public string animationClipName = "SplashAnimation_Stars";

    public void CheckForAnimationCOmpleted(Action? onComplete) => StartCoroutine(Watch(onComplete));

    public void CheckForAnimationCOmpleted(Action<bool>? onComplete) => StartCoroutine(WaitForState(onComplete));

    private IEnumerator Watch(Action? onComplete)
    {
        while (true)
        {
            var state = animator?.GetCurrentAnimatorStateInfo(0) ?? default;
            if (!(0.4f * state.Length > state.NormalizedTime)) break;
            yield return null;
        }
        onComplete?.Invoke();
    }

    private IEnumerator WaitForState(Action<bool>? onComplete)
    {
        while (animator is null || !animator.GetCurrentAnimatorStateInfo(0).IsName(animationClipName)) yield return null;
        onComplete?.Invoke(true);
    }
}
