/*
 * Plays one looping music track and one-shot effects through two separate players, with one
 * instance shared per runtime. Create builds the object and loads the clips, Start then sets up
 * the track and reads the saved switches, and Update starts or stops the music as the kit's
 * screens close or open. Fades only set from, to and vol; Update moves the volume one step per
 * call, so a fade's length depends on the update rate.
 */
using Nubiro.Engine;
using Nubiro.Engine.Audio;
using Nubiro.Engine.Platform;
using Nubiro.HostGame.Celebrations;
using Nubiro.UI;

namespace Nubiro.HostGame.Sound;

/// <summary>
/// The host's looping menu music and its one-shot effects. Survives scene loads, obeys the music and sound
/// switches, fades the music out when a picture is complete and back on the way to the menu, and keeps the
/// music silent while the kit's screens lie over the game.
/// </summary>
public sealed class SoundManagerScript : Component
{
    private sealed class Slot { public SoundManagerScript? Instance; }

    /// <summary>The current runtime's sound manager.</summary>
    public static SoundManagerScript? instance
    {
        get => EngineRuntime.Current.Local<Slot>().Instance;
        private set => EngineRuntime.Current.Local<Slot>().Instance = value;
    }

    public AudioClip? menuMusic;
    public readonly Dictionary<HostSfx, AudioClip?> clips = new();
    public AudioSource music = null!;
    public AudioSource sfx = null!;

    public bool bMusic = true;
    public bool bSfx = true;
    /// <summary>
    /// True means the music is waiting for Update to start it. It begins true, so the first Update
    /// with music on and the kit closed calls Play.
    /// </summary>
    public bool GameStateChanged = true;
    /// <summary>
    /// The order of from and to gives the fade's direction and vol is the current level; equal ends
    /// mean no fade is running.
    /// </summary>
    public float vol = 1f, from = 1f, to = 1f;
    /// <summary>
    /// Used as a mark, not counted down here: above zero, returnMusic may bring the music back.
    /// </summary>
    public float wait;

    /// <summary>The clip names of the eighteen effects, by effect.</summary>
    public static readonly IReadOnlyDictionary<HostSfx, string> ClipNames = new Dictionary<HostSfx, string>
    {
        [HostSfx.PutPiece] = "sfx_put_piece", [HostSfx.ReturnPiece] = "sfx_return_piece", [HostSfx.Click] = "sfx_click",
        [HostSfx.Win] = "sfx_win", [HostSfx.Ballons] = "sfx_ballons", [HostSfx.Bees] = "sfx_bees",
        [HostSfx.Confetti] = "sfx_confetti", [HostSfx.Apples] = "sfx_apples", [HostSfx.Balls] = "sfx_balls",
        [HostSfx.Snow] = "sfx_snow", [HostSfx.Needle] = "sfx_needle", [HostSfx.Indian] = "sfx_indian",
        [HostSfx.Wind] = "sfx_wind", [HostSfx.Pop] = "sfx_pop", [HostSfx.Rain] = "sfx_rain", [HostSfx.Cock] = "sfx_cock",
        [HostSfx.Hamburger] = "sfx_hamburger", [HostSfx.Bark] = "sfx_bark",
    };

    protected override void Awake()
    {
        if (instance.Exists()) return; // the first one stays in use
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        // Only the registered instance clears the slot, so destroying a duplicate leaves the live
        // one reachable.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Loads the clips from the resources (a missing clip stays silent, with one log line).</summary>
    public void LoadClips()
    {
        menuMusic = AudioClip.FromResource(HostAssets.MenuMusic);
        foreach (var (sfxId, name) in ClipNames) clips[sfxId] = AudioClip.FromResource(HostAssets.SoundFolder + name);
    }

    protected override void Start()
    {
        var inst = instance;
        if (inst is null) return;
        if (inst.bMusic && !inst.music.IsPlaying)
        {
            music.Clip = menuMusic;
            music.Loop = true;
            var settings = PlatformServices.Settings;
            // The default of -1 counts as on, so a switch that was never saved leaves sound
            // enabled; only a stored 0 turns it off.
            inst.bMusic = settings.GetInt("music", -1) != 0;
            inst.bSfx = settings.GetInt("sfx", -1) != 0;
        }
    }

    protected override void Update()
    {
        if (!ReferenceEquals(instance, this)) return;
        var sdkOpen = NubiroUI.IsSdkOpen;
        if (!GameStateChanged)
        {
            if (sdkOpen)
            {
                GameStateChanged = true;
                music.Stop();
            }
            // Tested again because the block above may just have set the flag. In that case
            // control falls through, and sdkOpen keeps Play from running below.
            if (!GameStateChanged)
            {
                VolumeStep();
                return;
            }
        }
        // With music switched off the flag stays true, so the start remains pending until bMusic
        // is on and the kit is closed.
        if (!sdkOpen && bMusic)
        {
            GameStateChanged = false;
            music.Play();
        }
        VolumeStep();
    }

    private void VolumeStep()
    {
        // Music switched off pauses a fade where it stands; it goes on from the same vol later.
        if (!bMusic || from == to) return;
        if (from > to)
        {
            // Going from 1 to 0, vol drops by 0.1 per update to about 0.1, then snaps to the exact
            // end, which avoids float drift and negative volumes.
            if (vol > 0.1f) vol -= 0.1f;
            else { vol = to; from = to; }
        }
        else
        {
            if (vol < 0.9f) vol += 0.1f;
            else { vol = to; from = to; }
        }
        music.Volume = vol;
    }

    public void Play(HostSfx id)
    {
        if (!bSfx) return;
        clips.TryGetValue(id, out var clip);
        // Covers both an effect with no entry and one whose clip failed to load.
        if (clip is null) return;
        sfx.Clip = clip;
        sfx.Loop = false;
        sfx.Play();
    }

    public void playSfx() => Play(HostSfx.PutPiece);
    public void playSfxReturnPiece() => Play(HostSfx.ReturnPiece);
    public void playSfxClick() => Play(HostSfx.Click);
    public void playSfxWin() => Play(HostSfx.Win);
    public void playSfxBallons() => Play(HostSfx.Ballons);
    public void playSfxBees() => Play(HostSfx.Bees);
    public void playSfxConfetti() => Play(HostSfx.Confetti);
    public void playSfxBalls() => Play(HostSfx.Balls);
    public void playSfxApple() => Play(HostSfx.Apples);
    public void playSfxSnow() => Play(HostSfx.Snow);
    public void playSfxNeedle() => Play(HostSfx.Needle);
    public void playSfxIndian() => Play(HostSfx.Indian);
    public void playSfxWind() => Play(HostSfx.Wind);
    public void playSfxPop() => Play(HostSfx.Pop);
    public void playSfxRain() => Play(HostSfx.Rain);
    public void playSfxCock() => Play(HostSfx.Cock);
    public void playSfxHamburger() => Play(HostSfx.Hamburger);
    public void playSfxBark() => Play(HostSfx.Bark);

    public void switchMusic()
    {
        bMusic = !bMusic;
        if (bMusic) music.Play();
        else music.Stop();
    }

    public void switchSounds()
    {
        bSfx = !bSfx;
        sfx.Stop();
    }

    public void stopMusic()
    {
        bMusic = false;
        // Clearing bMusic first matters: otherwise a pending start in Update would play the track
        // again.
        music.Stop();
    }

    public void stopSfx()
    {
        if (sfx.IsPlaying) sfx.Stop();
    }

    public void fadeOut() { from = 1; to = 0; vol = 1; wait = 6; }
    public void fadeIn() { from = 0; to = 1; vol = 0; }

    public void returnMusic()
    {
        // Does nothing unless fadeOut came before. It leaves vol alone, so a fade-out broken off
        // at 0.4 rises from 0.4, whereas fadeIn restarts from 0.
        if (wait > 0) { wait = 0; from = 0; to = 1; }
    }

    /// <summary>Makes the sound manager with its two players (the loader scene does this once).</summary>
    public static SoundManagerScript Create()
    {
        if (instance.Exists()) return instance!;
        var go = new GameObject("SoundManager");
        var m = go.AddComponent<SoundManagerScript>();
        // The players are assigned only after the component is added, so Awake must not use them.
        m.music = go.AddComponent<AudioSource>();
        m.sfx = go.AddComponent<AudioSource>();
        m.LoadClips();
        return m;
    }
}
