using Nubiro.Core.Bodies;
using Nubiro.CrashWriter;
using Nubiro.Engine.Json;
using Nubiro.FileSystem;

namespace Nubiro.Sdk.Tests.Files;

/// <summary>
/// The cross-app record and a media download's file, each killed with SIGKILL at random points of 200 writes by the
/// kit's own code in a child process: after every kill the file is one whole write (the record deciphers, the media
/// file is one download byte for byte) no older than the last acknowledged one, and no cut temporary copy outlives
/// the next write.
/// </summary>
public sealed class CrashConsistencyTests
{
    private static string NewDevice()
    {
        var d = Path.Combine(Path.GetTempPath(), "nubiro-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    private static void Remove(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(23)]
    public void The_record_killed_mid_write_always_deciphers_to_the_last_acknowledged_write_or_a_later_one(int seed)
    {
        var device = NewDevice();
        var folder = Path.Combine(device, "external", "nubiro");
        var file = Path.Combine(folder, "appsgroup.h");
        try
        {
            var kills = CrashPlan.KillRounds("record", device, seed, acknowledged =>
            {
                if (acknowledged.Count == 0) return;
                var record = JsonExact.Deserialize<NubiroAndroidAppsGroupBody>(NubiroStringCipher.Decrypt(File.ReadAllText(file), CrashPlan.PassPhrase));
                Assert.True(record.NUBIRO_SESSION_COUNT >= acknowledged[^1], record.NUBIRO_SESSION_COUNT + " < " + acknowledged[^1]);
                Assert.Equal(CrashPlan.Text(record.NUBIRO_SESSION_COUNT), record.password);
                Assert.Equal("a" + record.NUBIRO_SESSION_COUNT, record.authToken);
            });
            Assert.True(kills >= 3, "only " + kills + " kills");
            Assert.Empty(Directory.GetFiles(folder, "*.tmp-*"));
        }
        finally { Remove(device); }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(31)]
    public void A_media_file_killed_mid_write_is_always_one_whole_download_and_no_cut_copy_is_left(int seed)
    {
        var device = NewDevice();
        var folder = Path.Combine(device, "data", "SplashVideo");
        var file = Path.Combine(folder, "splash.mp4");
        try
        {
            var kills = CrashPlan.KillRounds("media", device, seed, acknowledged =>
            {
                if (acknowledged.Count == 0) return;
                var n = CrashPlan.MediaNumber(File.ReadAllBytes(file));
                Assert.True(n >= acknowledged[^1], "the media file is write " + n + ", the last acknowledged is " + acknowledged[^1]);
            });
            Assert.True(kills >= 3, "only " + kills + " kills");
            Assert.Empty(Directory.GetFiles(folder, "*.tmp-*"));
        }
        finally { Remove(device); }
    }
}
