/*
 * Checks that each served voice-over package can be downloaded, unpacked and played in its own
 * language. A case fetches the zip from the backend fixture, hands its clips to the audio manager,
 * sets the current language and plays a question. The fixture is shared by the cases, while each
 * gets a fresh kit.
 */
using Nubiro.Core;
using Nubiro.Core.Entities.Product;
using Nubiro.FileSystem;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

/// <summary>The voice-over packages as the local backend serves them, loaded into the kit's audio manager.</summary>
public sealed class VoiceOverPackageTests(BackendFixture backend) : IDisposable, IClassFixture<BackendFixture>
{
    private readonly ShellScreens _kit = new();

    public void Dispose() => _kit.Dispose();

    private void LoadServedPackage(string language)
    {
        // Blocks until the download is complete, so the clips are registered before the caller
        // plays anything.
        var bytes = backend.Control.GetByteArrayAsync("/media/packages/" + language + "-sounds-1.zip").GetAwaiter().GetResult();
        var package = NubiroContentPackage.LoadFromBytes(bytes);
        Assert.NotNull(package);
        NubiroAudioManager.DownloadedSoundsPackage(package!.LoadAllAudioClips());
        _kit.Host.Step();
    }

    [Theory]
    [InlineData("en")]
    [InlineData("sv")]
    [InlineData("no")]
    [InlineData("fr")]
    [InlineData("it")]
    public void A_served_package_voices_the_questions_in_its_language(string language)
    {
        LoadServedPackage(language);
        NubiroDLLManager.CachedLangName(new CurrentLanguage { language = language });
        _kit.Sounds.PlayVoiceOverSound("g0_count_to_10", "s", "1", "Counting", 1);
        Assert.False(NubiroAudioManager.SoundNotFound);
        // The manager adds the current language to the sound's name, so "fr" plays
        // g0_count_to_10_fr.
        Assert.Equal("g0_count_to_10_" + language, _kit.Played.Last());
        var played = _kit.Sounds.VoiceOver!.Transform.Find("g0_count_to_10_" + language)!.GetComponent<Nubiro.Engine.Audio.AudioSource>()!;
        Assert.True(played.Clip!.Length > 0.3f);

        // Only one language was loaded, so switching to another must report a missing sound and
        // not fall back to the loaded clip.
        var other = language == "en" ? "sv" : "en";
        NubiroDLLManager.CachedLangName(new CurrentLanguage { language = other });
        _kit.Sounds.PlayVoiceOverSound("g0_count_to_10", "s", "1", "Counting", 1);
        Assert.True(NubiroAudioManager.SoundNotFound);
    }
}
