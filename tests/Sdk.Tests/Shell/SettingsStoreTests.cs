/*
 * Exercises the static settings store that the SDK's components share: saving, typed reading and
 * deleting by key. Each test creates a ShellKit first, since the store's calls land in that kit's
 * platform settings file. Missing and null keys are treated as ordinary input with defaults, not
 * as errors.
 */
using Nubiro.Utilities;

namespace Nubiro.Sdk.Tests.Shell;

public class SettingsStoreTests
{
    [Fact]
    public void Values_of_three_kinds_are_kept_and_missing_keys_read_as_defaults()
    {
        using var kit = new ShellKit();
        NubiroSettingsStore.Save("a", "text");
        NubiroSettingsStore.Save("b", 7);
        NubiroSettingsStore.Save("c", 0.5f);
        Assert.True(NubiroSettingsStore.HasKey("a"));
        Assert.Equal("text", NubiroSettingsStore.GetStringPrefs("a"));
        Assert.Equal(7, NubiroSettingsStore.GetIntPrefs("b"));
        Assert.Equal(0.5f, NubiroSettingsStore.GetFloatPrefs("c"));
        Assert.Equal("", NubiroSettingsStore.GetStringPrefs("missing"));
        Assert.Equal(0, NubiroSettingsStore.GetIntPrefs("missing"));
        Assert.Equal(0f, NubiroSettingsStore.GetFloatPrefs("missing"));
        // A null key reads as absent, and saving or deleting under it is ignored without an
        // exception.
        Assert.False(NubiroSettingsStore.HasKey(null!));
        Assert.Equal("", NubiroSettingsStore.GetStringPrefs(null!));
        NubiroSettingsStore.Save(null!, 3);
        // The cast picks the overload for a single key; a bare null would fit the list overload
        // too.
        NubiroSettingsStore.DeleteKey((string)null!);
        // The values are on disk at once: a fresh store over the same file reads them.
        var again = new Nubiro.Engine.Platform.SettingsStore(kit.Platform.Settings.FilePath);
        Assert.Equal(7, again.GetInt("b"));
    }

    [Fact]
    public void Deleting_a_list_removes_the_keys_that_exist_and_an_empty_list_nothing()
    {
        using var kit = new ShellKit();
        NubiroSettingsStore.Save("a", 1);
        NubiroSettingsStore.Save("b", 2);
        NubiroSettingsStore.Save("c", 3);
        // An empty or null list must delete nothing, unlike DeleteAll; key "a" is checked
        // afterwards to prove it.
        NubiroSettingsStore.DeleteKey([]);
        NubiroSettingsStore.DeleteKey((IEnumerable<string>?)null);
        Assert.True(NubiroSettingsStore.HasKey("a"));
        // The absent key stands between two present ones, so the test also shows that it does not
        // stop the deletion of "c".
        NubiroSettingsStore.DeleteKey(["a", "missing", "c"]);
        Assert.False(NubiroSettingsStore.HasKey("a"));
        Assert.True(NubiroSettingsStore.HasKey("b"));
        Assert.False(NubiroSettingsStore.HasKey("c"));
        NubiroSettingsStore.DeleteKey("missing");
        NubiroSettingsStore.DeleteAll();
        Assert.False(NubiroSettingsStore.HasKey("b"));
        Assert.Equal(0, NubiroSettingsStore.GetIntPrefs("b"));
    }
}
