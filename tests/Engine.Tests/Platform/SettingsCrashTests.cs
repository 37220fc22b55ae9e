using System.Text.Json;
using Nubiro.CrashWriter;
using Nubiro.Engine.Platform;

namespace Nubiro.Engine.Tests.Platform;

/// <summary>
/// The settings store killed with SIGKILL at random points of 200 writes (a child process writes, this test kills it):
/// after every kill the file is whole JSON, the store opens it without calling it damaged, and every acknowledged
/// write is in it; temporary files of a cut write are gone once the store has opened the file again.
/// </summary>
public sealed class SettingsCrashTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    public void A_store_killed_mid_write_keeps_a_whole_file_with_every_acknowledged_write(int seed)
    {
        using var dir = new TempFolder();
        var file = dir.File("settings.json");
        var kills = CrashPlan.KillRounds("settings", dir.Path, seed, acknowledged =>
        {
            if (acknowledged.Count == 0) return;
            using (JsonDocument.Parse(File.ReadAllBytes(file))) { }
            using var log = Log.Capture();
            var store = new SettingsStore(file);
            Assert.Empty(log.Lines(LogLevel.Error));
            Assert.Empty(Directory.GetFiles(dir.Path, "settings.json.damaged-*"));
            Assert.Empty(Directory.GetFiles(dir.Path, "settings.json.tmp-*"));
            foreach (var n in acknowledged) Assert.Equal(CrashPlan.Text(n), store.GetString("w" + n));
            Assert.True(store.GetInt("last", -1) >= acknowledged[^1]);
        });
        Assert.True(kills >= 3, "only " + kills + " kills");
    }
}
