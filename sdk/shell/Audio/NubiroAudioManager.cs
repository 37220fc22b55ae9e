using System.Globalization;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Audio;
using Nubiro.FileSystem;

namespace Nubiro.UI;

/// <summary>
/// Plays the kit's twenty interface sounds by name and the questions' voice-over clips in the kit's language.
/// Interface sounds are fixed sources on named children; voice-over clips are the children of "VoiceOver",
/// one per clip, named "clip_lang", replaced whole whenever a sound package has been loaded.
/// The static switches and the event belong to the runtime, so two runtimes never share them.
/// </summary>
public sealed class NubiroAudioManager : Component
{
    public delegate void NubiroPlaySoundHandler(string sound);

    /// <summary>The twenty interface sounds in field order: the name passed to <see cref="Play"/> and the child that holds its source.</summary>
    public static readonly IReadOnlyList<(string Name, string Child)> InterfaceSounds =
    [
        ("buttonclick", "ButtonClick"),
        ("answer_right", "AnswerRight"),
        ("answer_wrong", "AnswerWrong"),
        ("subquestion", "Subquestion"),
        ("coin_collect", "CoinCollect"),
        ("highscore_win", "HighscoreWin"),
        ("commandclick", "CommandClick"),
        ("matrix", "Matrix"),
        ("hittingwall", "HittingWall"),
        ("loosinglife", "LoosingLife"),
        ("refreshbutton", "RefreshButton"),
        ("deletebutton", "DeleteButton"),
        ("tutorialbutton", "TutorialButton"),
        ("playbutton", "PlayButton"),
        ("revive", "CompleteRevive"),
        ("shop", "CompleteShop"),
        ("compulsory", "CompleteUnlock"),
        ("generalError", "GeneralError"),
        ("textbox", "InputKeyboard"),
        ("bar", "InputMoveBar"),
    ];

    private sealed class State
    {
        public NubiroPlaySoundHandler? PlaySoundEvent;
        public readonly object Gate = new();
        public bool InUi = true;
        public bool PlayMusic = true;
        public bool PlaySound = true;
        public bool SoundNotFound;
        public NubiroAudioManager? Instance;
    }

    private static State Shared => EngineRuntime.Current.Local<State>();

    /// <summary>Raised before each play request and each voice-over stop request.</summary>
    public static event NubiroPlaySoundHandler PlaySoundEvent
    {
        add { var s = Shared; lock (s.Gate) s.PlaySoundEvent += value; }
        remove { var s = Shared; lock (s.Gate) s.PlaySoundEvent -= value; }
    }

    /// <summary>Makes one voice-over child under the given parent: an object with an audio source.</summary>
    public Func<Transform, AudioSource> NubiroAudioClip = parent => GameObject.Create("NubiroAudioClip", parent).AddComponent<AudioSource>();
    public AudioSource? commonSource;

    /// <summary>The kit's screens are in front (written by the gate, the reward sessions, the shop and the home screen).</summary>
    public static bool IN_UI { get => Shared.InUi; set => Shared.InUi = value; }
    /// <summary>Music may play.</summary>
    public static bool PlayMusic { get => Shared.PlayMusic; set => Shared.PlayMusic = value; }
    /// <summary>Master switch: while false no sound or voice-over starts or stops and no event is raised.</summary>
    public static bool PlaySound { get => Shared.PlaySound; set => Shared.PlaySound = value; }
    /// <summary>True when the last voice-over play found no clip.</summary>
    public static bool SoundNotFound { get => Shared.SoundNotFound; set => Shared.SoundNotFound = value; }

    /// <summary>The first manager of this runtime.</summary>
    public static NubiroAudioManager? Instance => Shared.Instance.Exists() ? Shared.Instance : null;

    private readonly AudioSource?[] _sources = new AudioSource?[InterfaceSounds.Count];
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private GameObject? _voiceOver;

    public GameObject? VoiceOver => _voiceOver;

    protected override void Awake()
    {
        var s = Shared;
        if (!s.Instance.Exists()) s.Instance = this;
        _voiceOver = GameObject.Find("VoiceOver");
    }

    protected override void Start() => FindSources();

    protected override void OnDestroy()
    {
        var s = Shared;
        if (ReferenceEquals(s.Instance, this)) s.Instance = null;
    }

    private void FindSources()
    {
        for (var i = 0; i < InterfaceSounds.Count; i++)
            _sources[i] ??= GameObject.Find(InterfaceSounds[i].Child)?.GetComponent<AudioSource>();
    }

    /// <summary>The source of an interface sound name (exact, case-sensitive), or null.</summary>
    public AudioSource? SourceOf(string sound)
    {
        for (var i = 0; i < InterfaceSounds.Count; i++)
        {
            if (!string.Equals(InterfaceSounds[i].Name, sound, StringComparison.Ordinal)) continue;
            _sources[i] ??= GameObject.Find(InterfaceSounds[i].Child)?.GetComponent<AudioSource>();
            return _sources[i];
        }
        return null;
    }

    private static void Raise(string sound)
    {
        var s = Shared;
        NubiroPlaySoundHandler? handler;
        lock (s.Gate) handler = s.PlaySoundEvent;
        if (handler is null) return;
        try { handler(sound); }
        catch (Exception ex) { Log.Exception(ex, "PlaySoundEvent handler"); }
    }

    /// <summary>Plays one of the twenty interface sounds from its start; any other name plays nothing (the event is raised all the same).</summary>
    public void Play(string sound)
    {
        if (!PlaySound) return;
        Raise(sound ?? "");
        var source = SourceOf(sound ?? "");
        if (source.Exists()) source!.Play();
    }

    public void StopMatrix()
    {
        var source = SourceOf("matrix");
        if (source.Exists()) source!.Stop();
    }

    /// <summary>Plays the clip once on the common source unless that source is playing.</summary>
    public void PlayOneTime(AudioClip? clip)
    {
        if (!commonSource.Exists() || commonSource!.IsPlaying || clip is null) return;
        commonSource.PlayOneShot(clip);
    }

    private AudioSource? VoiceOverSource(string sound)
    {
        var name = sound + "_" + GetLanguage();
        if (!_voiceOver.Exists()) return null;
        foreach (var child in _voiceOver!.Transform.Children)
        {
            var go = child.GameObject;
            if (go.IsDestroyPending || go.IsDestroyed) continue;
            if (string.Equals(go.Name, name, StringComparison.Ordinal)) return go.GetComponent<AudioSource>();
        }
        return null;
    }

    /// <summary>Plays the voice-over clip of a sound in the kit's language; a missing clip sets <see cref="SoundNotFound"/> and logs a warning.</summary>
    public void PlayVoiceOverSound(string sound, string subtopicID, string questionID, string operation, int sublevel)
    {
        if (!PlaySound) return;
        Raise(sound ?? "");
        var source = VoiceOverSource(sound ?? "");
        if (source.Exists() && source!.Clip is not null)
        {
            SoundNotFound = false;
            source.Play();
            return;
        }
        SoundNotFound = true;
        // Each missing clip is reported once (per language); asking for it again stays silent and quiet.
        if (!_reportedMissing.Add((sound ?? "") + "_" + GetLanguage())) return;
        Log.Warning("failed to find voice audio: " + sound + "  &&    subtopic id :::  " + subtopicID + "  &&    question id ::: " + questionID
                    + "  &&    operation  is ::: " + operation + "  &&    sublevel is ::: " + sublevel.ToString(CultureInfo.InvariantCulture));
    }

    public void StopVoiceOverSound(string sound)
    {
        if (!PlaySound) return;
        Raise(sound ?? "");
        var source = VoiceOverSource(sound ?? "");
        if (source.Exists()) source!.Stop();
        else Log.Warning("failed to find voice audio: " + sound);
    }

    /// <summary>The kit's converted language code.</summary>
    public static string GetLanguage() => NubiroDLLManager.ConvertedCurrLang();

    /// <summary>Replaces every voice-over clip with the audio clips of a loaded sound package (of the live manager).</summary>
    public static void DownloadedSoundsPackage(ContentPackageLoadResult? request)
    {
        var manager = Instance;
        if (manager is null)
        {
            Log.Warning("A sound package was loaded, but the kit has no audio manager.");
            return;
        }
        manager.ReplaceVoiceOver(request);
    }

    private void ReplaceVoiceOver(ContentPackageLoadResult? request)
    {
        if (!_voiceOver.Exists())
        {
            _voiceOver = GameObject.Create("VoiceOver", Transform);
        }
        foreach (var child in _voiceOver!.Transform.Children.ToArray()) Destroy(child.GameObject);
        _reportedMissing.Clear();
        if (request is null) return;
        foreach (var asset in request.allAssets)
        {
            if (!asset.IsAudio) continue;
            var clip = new AudioClip(asset.Name, asset.Bytes, asset.Extension);
            var source = NubiroAudioClip(_voiceOver.Transform);
            source.Clip = clip;
            source.GameObject.Name = asset.Name;
            Log.Info("NAME:: " + asset.Name);
        }
    }

    /// <summary>The source on "VideoAudio", looping while this component is enabled; null without that child.</summary>
    public AudioSource? GetVideoAudio()
    {
        var source = GameObject.Find("VideoAudio")?.GetComponent<AudioSource>();
        if (source is null) return null;
        source.Loop = Enabled;
        return source;
    }
}

/// <summary>The audio manager's object tree: the twenty interface sources, "VoiceOver", "VideoAudio" and the common source.</summary>
public static class NubiroAudioManagerTemplate
{
    public const string SoundFolder = "Nubiro/Sounds/";

    public static NubiroAudioManager Build(Transform? parent)
    {
        var root = GameObject.Create("NubiroAudioManager", parent);
        foreach (var (name, child) in NubiroAudioManager.InterfaceSounds)
        {
            var source = GameObject.Create(child, root.Transform).AddComponent<AudioSource>();
            source.Clip = AudioClip.FromResource(SoundFolder + name);
            source.Loop = name == "matrix";
        }
        GameObject.Create("VoiceOver", root.Transform);
        GameObject.Create("VideoAudio", root.Transform).AddComponent<AudioSource>();
        var manager = root.AddComponent<NubiroAudioManager>();
        manager.commonSource = GameObject.Create("CommonSource", root.Transform).AddComponent<AudioSource>();
        return manager;
    }
}
