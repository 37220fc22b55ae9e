/*
 * Tests the audio manager's interface sounds and its downloaded voice-over against a backend that
 * records instead of playing. Played clips are read from the kit, while the names passed to
 * PlaySoundEvent are gathered in a list, since the two can differ. Voice-over tests load a
 * package, step a frame, choose a language and then ask for a clip by its name without the
 * language. The last test checks the content files in the repository themselves.
 */
using Nubiro.Core;
using Nubiro.Core.Entities.Product;
using Nubiro.Engine.Audio;
using Nubiro.FileSystem;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

public sealed class SoundTests : IDisposable
{
    private readonly ShellScreens _kit = new();
    private readonly List<string> _events = [];

    public SoundTests()
    {
        // Adding and removing with the same method group works because delegates with equal target
        // and method compare equal, so Dispose finds this subscription again.
        NubiroAudioManager.PlaySoundEvent += _events.Add;
    }

    public void Dispose()
    {
        NubiroAudioManager.PlaySoundEvent -= _events.Add;
        _kit.Dispose();
    }

    /// <summary>
    /// Turns the manager's own list into theory rows, so a sound added there is tested without a
    /// change here. It is static because xUnit reads it before it creates an instance.
    /// </summary>
    public static TheoryData<string> SoundNames()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in NubiroAudioManager.InterfaceSounds) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Each_of_the_twenty_named_sounds_plays_its_own_synthesised_clip(string name)
    {
        _kit.Sounds.Play(name);
        Assert.Equal([name], _events);
        // Exactly one play may be recorded; events of other kinds are left out of the count.
        var played = Assert.Single(_kit.Audio.Events, e => e.Kind == "play");
        Assert.Equal("Nubiro/Sounds/" + name, played.ClipName);
        var clip = AudioClip.FromResource("Nubiro/Sounds/" + name);
        Assert.NotNull(clip);
        Assert.True(clip!.IsValid, name + " is not a readable sound");
        // The length in seconds rules out an empty clip as well as one too long for an interface
        // sound.
        Assert.InRange(clip.Length, 0.02f, 2f);
    }

    [Fact]
    public void Twenty_distinct_sources_and_a_name_is_compared_exactly()
    {
        Assert.Equal(20, NubiroAudioManager.InterfaceSounds.Select(s => s.Name).Distinct().Count());
        // Both spellings differ from the real name only in case. The event is still raised with
        // the name as given, but no clip plays.
        _kit.Sounds.Play("ButtonClick");
        _kit.Sounds.Play("BUTTONCLICK");
        Assert.Equal(["ButtonClick", "BUTTONCLICK"], _events);
        Assert.Empty(_kit.Played);
    }

    [Fact]
    public void Playing_again_starts_from_the_beginning_and_the_matrix_loop_stops()
    {
        // The second call comes while the sound is still running and must be recorded as a new
        // play, not dropped.
        _kit.Sounds.Play("matrix");
        _kit.Host.Step(3);
        _kit.Sounds.Play("matrix");
        Assert.Equal(2, _kit.Played.Count(p => p == "Nubiro/Sounds/matrix"));
        Assert.True(_kit.Sounds.SourceOf("matrix")!.IsPlaying);
        _kit.Sounds.StopMatrix();
        Assert.False(_kit.Sounds.SourceOf("matrix")!.IsPlaying);
    }

    [Fact]
    public void With_the_master_switch_off_nothing_plays_no_event_is_raised_and_the_not_found_flag_stays()
    {
        NubiroAudioManager.PlaySound = false;
        // Cleared first so that a change would show: no voice-over is loaded, and the call below
        // would otherwise set the flag.
        NubiroAudioManager.SoundNotFound = false;
        _kit.Sounds.Play("buttonclick");
        _kit.Sounds.PlayVoiceOverSound("g0_count_to_10", "s", "q", "op", 1);
        _kit.Sounds.StopVoiceOverSound("g0_count_to_10");
        Assert.Empty(_events);
        Assert.Empty(_kit.Played);
        Assert.False(NubiroAudioManager.SoundNotFound);
    }

    /// <summary>
    /// Builds a package from the given entries and loads its clips, giving the result the manager
    /// expects from a download.
    /// </summary>
    private static ContentPackageLoadResult Package(params (string Name, byte[] Bytes)[] entries) => TestPackages.Make(entries).LoadAllAudioClips();

    private static byte[] Wav(string lang, string clip) =>
        File.ReadAllBytes(Path.Combine(Repository.Root, "backend", "content", "voice-over", lang, clip + "_" + lang + ".wav"));

    /// <summary>
    /// Sets the current language code, which the manager adds to a clip's name: "g0_count_to_10"
    /// with "sv" looks for "g0_count_to_10_sv".
    /// </summary>
    private static void Language(string code) => NubiroDLLManager.CachedLangName(new CurrentLanguage { language = code });

    [Fact]
    public void Voice_over_plays_in_two_languages_from_the_served_clips_and_a_missing_clip_is_silent_with_a_warning()
    {
        // The text file is no sound and must be passed over; the child count of 2 further down
        // confirms that.
        NubiroAudioManager.DownloadedSoundsPackage(Package(
            ("g0_count_to_10_en.wav", Wav("en", "g0_count_to_10")),
            ("g0_count_to_10_sv.wav", Wav("sv", "g0_count_to_10")),
            ("readme.txt", [1, 2, 3])));
        _kit.Host.Step();

        Language("sv");
        _kit.Sounds.PlayVoiceOverSound("g0_count_to_10", "sub", "7", "Addition", 2);
        Assert.False(NubiroAudioManager.SoundNotFound);
        Assert.Equal("g0_count_to_10_sv", _kit.Played.Last());

        Language("en");
        _kit.Sounds.PlayVoiceOverSound("g0_count_to_10", "sub", "7", "Addition", 2);
        Assert.Equal("g0_count_to_10_en", _kit.Played.Last());

        Language("da");
        _kit.Sounds.PlayVoiceOverSound("g0_count_to_10", "sub", "7", "Addition", 2);
        Assert.True(NubiroAudioManager.SoundNotFound);
        // Still the two earlier plays: with no Danish clip the manager does not fall back to
        // another language.
        Assert.Equal(2, _kit.Played.Count);
        Assert.Contains("failed to find voice audio: g0_count_to_10  &&    subtopic id :::  sub  &&    question id ::: 7  &&    operation  is ::: Addition  &&    sublevel is ::: 2",
            _kit.Logs.AllText);
        Assert.Equal(2, _kit.Sounds.VoiceOver!.Transform.ChildCount);

        // A missing clip is reported once; asked for again it stays silent without a second warning.
        _kit.Sounds.PlayVoiceOverSound("g0_count_to_10", "sub", "7", "Addition", 2);
        Assert.True(NubiroAudioManager.SoundNotFound);
        // Filters by level and by the start of the text, and Single fails on none as well as on
        // two.
        Assert.Single(_kit.Logs.Lines(Nubiro.Engine.LogLevel.Warning), l => l.StartsWith("failed to find voice audio: g0_count_to_10 ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_package_replaces_every_clip_of_the_first()
    {
        Language("en");
        NubiroAudioManager.DownloadedSoundsPackage(Package(("a_en.wav", Wav("en", "g0_add_within_5")), ("b_en.wav", Wav("en", "g1_even_numbers"))));
        _kit.Host.Step();
        NubiroAudioManager.DownloadedSoundsPackage(Package(("c_en.wav", Wav("en", "g2_make_ten"))));
        _kit.Host.Step();
        // Only the clip of the second package is left as a child, so a name from the first one is
        // now reported as missing.
        Assert.Equal(["c_en"], _kit.Sounds.VoiceOver!.Transform.Children.Select(c => c.GameObject.Name));
        _kit.Sounds.PlayVoiceOverSound("a", "", "", "", 0);
        Assert.True(NubiroAudioManager.SoundNotFound);
        _kit.Sounds.StopVoiceOverSound("a");
        Assert.Contains("failed to find voice audio: a", _kit.Logs.AllText);
        // Playing and stopping each raise the event with the plain name, even though neither finds
        // a clip.
        Assert.Equal(["a", "a"], _events);
    }

    [Fact]
    public void The_served_packages_hold_every_clip_in_each_language_of_the_built_in_files()
    {
        var root = Path.Combine(Repository.Root, "backend", "content", "voice-over");
        var languages = Directory.GetDirectories(root).Select(Path.GetFileName).Order().ToList();
        // The list is exact and sorted, so adding a language folder means changing this line too.
        Assert.Equal(["da", "en", "es", "fr", "it", "nl", "no", "sv"], languages);
        // Every built-in language file has its voice-over (by the language code of its system-language name).
        foreach (var file in Directory.GetFiles(Path.Combine(Repository.Root, "resources", "Nubiro", "Localisation"), "*.json"))
            Assert.Contains(Nubiro.Core.Constants.GetLanguage(Path.GetFileNameWithoutExtension(file)), languages);
        // The English folder is the reference. Cutting the last three characters removes "_en", so
        // "g0_add_within_5_en" becomes "g0_add_within_5".
        var clips = Directory.GetFiles(Path.Combine(root, "en"), "*.wav").Select(f => Path.GetFileNameWithoutExtension(f)[..^3]).Order().ToList();
        // Without this check, folders that were all empty would pass the comparisons below.
        Assert.NotEmpty(clips);
        foreach (var lang in languages)
        {
            // Compared as whole sequences, so a missing clip and an extra one both fail. Each file
            // must also decode to more than 0.3 seconds.
            var names = Directory.GetFiles(Path.Combine(root, lang!), "*.wav").Select(Path.GetFileNameWithoutExtension).Order().ToList();
            Assert.Equal(clips.Select(c => c + "_" + lang), names);
            foreach (var f in Directory.GetFiles(Path.Combine(root, lang!), "*.wav"))
                Assert.True(new AudioClip("x", File.ReadAllBytes(f), ".wav").Length > 0.3f, f);
        }
    }
}
