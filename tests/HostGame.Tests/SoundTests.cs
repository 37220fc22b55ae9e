/*
 * Runs the sound manager inside a test world and checks what it asks of a recording audio backend,
 * so the proof is a list of play and stop events beside the player's own state. Each test builds
 * its own Rig, advances the host by frames or seconds, and then asserts. Event counts add up from
 * the creation of the backend until ClearEvents is called, so an expected number is a running
 * total, not the events since the last step. Tests that open a puzzle or the menu pass
 * registerScenes: true.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Audio;
using Nubiro.Engine.Platform;
using Nubiro.Engine.UI;
using Nubiro.HostGame.Menu;
using Nubiro.UI;
using Nubiro.HostGame.Sound;

namespace Nubiro.HostGame.Tests;

/// <summary>The host's music and effects against the recording audio backend.</summary>
public class SoundTests
{
    private const string Music = "menuMusic";

    private sealed class Rig : IDisposable
    {
        public HostWorld World { get; }
        public RecordingAudioBackend Backend { get; } = new();
        public SoundManagerScript Sound { get; }

        /// <summary>
        /// The order matters: the backend hangs on the world's runtime, so the world comes first,
        /// and the stored settings are written before the sound manager is created, so that it can
        /// only ever see the finished values.
        /// </summary>
        public Rig(Action<SettingsStore>? settings = null, bool registerScenes = false)
        {
            World = new HostWorld(registerScenes);
            AudioSystem.Of(World.Runtime).Backend = Backend;
            settings?.Invoke(PlatformServices.Settings);
            Sound = SoundManagerScript.Create();
        }

        /// <summary>
        /// Compares the last path segment only, so a clip matches whatever folder its name carries.
        /// </summary>
        public int Count(string kind, string clip) => Backend.Events.Count(e => e.Kind == kind && Path.GetFileName(e.ClipName) == clip);
        public List<string> PlayedNames => Backend.Played.Select(n => Path.GetFileName(n)!).ToList();
        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Music_starts_looping_in_the_first_frame_and_stops_while_the_kits_screens_are_open()
    {
        using var r = new Rig();
        r.World.Host.Step();
        Assert.True(r.Sound.music.IsPlaying);
        Assert.True(r.Sound.music.Loop);
        Assert.Equal(1, r.Count("play", Music));
        // With no NubiroUI in the world the flag is false; the assertion after the kit opens
        // expects it to flip.
        Assert.False(r.Sound.GameStateChanged);

        // The kit's screens open (the flag starts true when the kit's UI exists): the music stops, once.
        var ui = new GameObject("NubiroUI").AddComponent<NubiroUI>();
        // Three frames rather than one: a stop repeated in each frame would be recorded three
        // times and break the count of 1 below.
        r.World.Host.Step(3);
        Assert.False(r.Sound.music.IsPlaying);
        Assert.True(r.Sound.GameStateChanged);
        Assert.Equal(1, r.Count("stop", Music));

        // Closed again: the music plays again, and only once.
        ui.Toggle(false);
        r.World.Host.Step(3);
        Assert.True(r.Sound.music.IsPlaying);
        Assert.Equal(2, r.Count("play", Music));

        ui.Toggle(true);
        r.World.Host.Step();
        Assert.False(r.Sound.music.IsPlaying);
        // Totals for the whole test: two starts (first frame, first close) and two stops (first
        // open, second open).
        Assert.Equal(2, r.Count("stop", Music));
    }

    /// <summary>
    /// Null leaves the key unwritten, which must count as on. A stored 0 is off, and any other
    /// number is on, as the row with 7 shows.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(0, null, false, true)]
    [InlineData(null, 0, true, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 0, false, false)]
    [InlineData(7, 1, true, true)]
    public void Stored_switches_decide_music_and_effects(int? music, int? sfx, bool musicOn, bool sfxOn)
    {
        using var r = new Rig(s =>
        {
            if (music is { } m) s.SetInt("music", m);
            if (sfx is { } x) s.SetInt("sfx", x);
        });
        r.World.Host.Step(2);
        Assert.Equal(musicOn, r.Sound.bMusic);
        Assert.Equal(sfxOn, r.Sound.bSfx);
        Assert.Equal(musicOn, r.Sound.music.IsPlaying);
        r.Sound.playSfxPop();
        // The call is made whatever the switch says: with effects off the manager must send no
        // play event at all, not a silent one.
        Assert.Equal(sfxOn ? 1 : 0, r.Count("play", "sfx_pop"));
    }

    [Fact]
    public void Fade_out_takes_about_ten_frames_and_the_return_to_the_menu_fades_back_in()
    {
        using var r = new Rig();
        r.World.Host.Step();
        r.Sound.fadeOut();
        Assert.Equal(6f, r.Sound.wait);
        var volumes = new List<float>();
        // Twelve frames for a fade of about ten steps of 0.1, which leaves room for float rounding
        // before the exact comparison with 0 below.
        for (var i = 0; i < 12; i++)
        {
            r.World.Host.Step();
            volumes.Add(r.Sound.music.Volume);
        }
        // Down by a tenth a frame, never up, ending at silence with the fade over.
        for (var i = 1; i < volumes.Count; i++) Assert.True(volumes[i] <= volumes[i - 1] + 1e-6f, string.Join(", ", volumes));
        // One step down from full volume is 1 - 0.1 = 0.9, so the fade has to begin in the first
        // frame after the call.
        Assert.InRange(volumes[0], 0.85f, 0.95f);
        Assert.Equal(0f, r.Sound.music.Volume);
        // Equal ends mean that no fade is running; the last part of this test sets up that state
        // by hand.
        Assert.Equal(r.Sound.to, r.Sound.from);
        Assert.True(r.Sound.music.IsPlaying); // faded, not stopped

        // A second return does nothing once wait is cleared; the first fades in from the current volume.
        r.Sound.returnMusic();
        Assert.Equal(0f, r.Sound.wait);
        r.World.Host.Step(12);
        Assert.Equal(1f, r.Sound.music.Volume);
        // The volume is 1 here and wait is already 0, so a fade wrongly started from the current
        // volume would move from off 0.3.
        r.Sound.from = 0.3f; r.Sound.to = 0.3f; // no fade running
        r.Sound.returnMusic();
        Assert.Equal(0.3f, r.Sound.from);
    }

    [Fact]
    public void A_picture_completed_with_the_music_off_changes_nothing_and_the_return_leaves_it_off()
    {
        using var r = new Rig(s => s.SetInt("music", 0));
        r.World.Host.Step();
        var before = r.Sound.music.Volume;
        r.Sound.fadeOut();
        r.World.Host.Step(12);
        // Twelve frames would have been enough for a whole fade, so an unchanged volume shows that
        // none ran.
        Assert.Equal(before, r.Sound.music.Volume);
        Assert.False(r.Sound.music.IsPlaying);
        r.Sound.returnMusic();
        Assert.Equal(0f, r.Sound.wait);
        r.World.Host.Step(12);
        Assert.False(r.Sound.music.IsPlaying);
        // Counts from the start of the test, so even a brief start that was stopped again would
        // show up.
        Assert.Equal(0, r.Count("play", Music));
    }

    [Fact]
    public void The_end_of_a_puzzle_fades_the_music_out_and_the_back_key_brings_it_back()
    {
        using var r = new Rig(registerScenes: true);
        var board = r.World.OpenPuzzle(0, page: 2);
        r.World.Host.Step();
        Assert.True(r.Sound.music.IsPlaying);
        for (var j = 0; j < board._pieces.Length; j++)
        {
            PieceHandlingTests.DragPiece(r.World, board, j, board.puzzleCenters[j]);
            // Lets the piece settle; after the last piece the same 0.3 seconds must also hold the
            // complete fade-out, because silence is asserted right after the loop.
            r.World.Host.StepSeconds(0.3);
            // The last piece is left out because placing it completes the puzzle and starts the
            // fade.
            if (j < board._pieces.Length - 1) Assert.Equal(1f, r.Sound.music.Volume);
        }
        Assert.True(board._fTimer >= 0);
        // wait keeps its 6 after the fade has ended, until the return to the menu clears it.
        Assert.Equal(6f, r.Sound.wait);
        Assert.Equal(0f, r.Sound.music.Volume);
        Assert.Equal(1, r.Count("play", "sfx_win"));
        r.World.Pointer.Key(Nubiro.Engine.Input.KeyCode.Escape);
        r.World.Host.Step();
        Assert.Equal(0f, r.Sound.wait);
        r.World.Host.Step(12);
        Assert.Equal(HostGameScenes.Menu, SceneManager.GetActiveScene().Name);
        Assert.Equal(1f, r.Sound.music.Volume);
        Assert.True(r.Sound.music.IsPlaying);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(8, 0)]
    public void Each_step_of_a_puzzle_plays_its_sound_and_page_8_has_no_win_sound(int page, int wins)
    {
        using var r = new Rig(registerScenes: true);
        var board = r.World.OpenPuzzle(0, page);
        r.World.Host.Step();
        // Let go off its cell: it hovers, then flies back with the return sound.
        var c = board.puzzleCenters[0];
        // A cell reaches half a tile from its centre, so 0.7 of a tile to the side is past its
        // edge and the piece is not placed.
        PieceHandlingTests.DragPiece(r.World, board, 0, c + new Vector2(board._fBoardTileW * 0.7f, 0));
        Assert.Equal(0, r.Count("play", "sfx_return_piece"));
        r.World.Host.StepSeconds(1.3);
        Assert.Equal(1, r.Count("play", "sfx_return_piece"));
        for (var j = 0; j < board._pieces.Length; j++)
        {
            PieceHandlingTests.DragPiece(r.World, board, j, board.puzzleCenters[j]);
            // A running total: 1 after the first piece also proves that the earlier missed drop
            // made no such sound.
            Assert.Equal(j + 1, r.Count("play", "sfx_put_piece"));
            r.World.Host.StepSeconds(0.3);
        }
        Assert.Equal(wins, r.Count("play", "sfx_win"));
        // The celebration has its own sound either way.
        var celebration = board.LastCelebration!.Value;
        // The clip is looked up from the celebration that was actually shown, so the check holds
        // whichever one it was.
        Assert.Equal(1, r.Count("play", SoundManagerScript.ClipNames[celebration.Sound]));
        Assert.Equal(0, r.Count("play", "sfx_click"));
        r.World.Pointer.Key(Nubiro.Engine.Input.KeyCode.Escape);
        r.World.Host.Step();
        Assert.Equal(1, r.Count("play", "sfx_click"));
    }

    [Fact]
    public void The_settings_switches_toggle_the_players_and_store_their_state()
    {
        using var r = new Rig(registerScenes: true);
        SceneManager.LoadScene(HostGameScenes.Menu);
        // The scene needs frames to load before its ScreenManagerScript can be found.
        r.World.Host.Step(3);
        var manager = GameObject.FindObjectOfType<ScreenManagerScript>()!;
        var settings = PlatformServices.Settings;
        Assert.True(r.Sound.music.IsPlaying);

        // Music off: a click, the music stops, "music" = 0, the switch shows ic_off.
        r.Backend.ClearEvents();
        manager.switchMusic();
        Assert.False(r.Sound.bMusic);
        Assert.False(r.Sound.music.IsPlaying);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, settings.GetInt("music", -1));
        // The exact list allows one click and nothing else; effects are still on, so switching the
        // music off is heard.
        Assert.Equal(["sfx_click"], r.PlayedNames);
        Assert.Same(manager.ic_off, manager.buttonMusic.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite);
        // Further frames make sure the manager's own update does not restart music that the switch
        // has stopped.
        r.World.Host.Step(3);
        Assert.False(r.Sound.music.IsPlaying);

        // Music on again while the kit's screens are closed: it starts at once.
        manager.switchMusic();
        // No step lies in between, so the start must happen inside the call itself.
        Assert.True(r.Sound.music.IsPlaying);
        Assert.Equal(1, settings.GetInt("music", -1));
        Assert.Same(manager.ic_on, manager.buttonMusic.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite);

        // Sounds off: no click (the switch's own click is not heard), "sfx" = 0; on: one click, "sfx" = 1.
        r.Backend.ClearEvents();
        manager.switchSfx();
        Assert.False(r.Sound.bSfx);
        Assert.Equal(0, settings.GetInt("sfx", -1));
        Assert.DoesNotContain("sfx_click", r.PlayedNames);
        Assert.Same(manager.ic_snd_off, manager.buttonSounds.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite);
        manager.switchSfx();
        Assert.True(r.Sound.bSfx);
        Assert.Equal(1, settings.GetInt("sfx", -1));
        // Events were not cleared between the two switches, so this single click is the one from
        // switching on.
        Assert.Equal(["sfx_click"], r.PlayedNames);
    }
}
