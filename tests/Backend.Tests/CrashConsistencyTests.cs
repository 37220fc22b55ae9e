using Microsoft.Data.Sqlite;
using Nubiro.CrashWriter;

namespace Nubiro.Backend.Tests;

/// <summary>
/// The backend killed with SIGKILL at random points of 200 writes (a child process runs it and makes an account, a
/// player and a solution per write): after every kill the database passes its integrity check, every acknowledged
/// solution is in it, and the next start opens it.
/// </summary>
public sealed class CrashConsistencyTests
{
    [Fact]
    public void A_backend_killed_mid_write_keeps_a_sound_database_with_every_acknowledged_solution()
    {
        var folder = OwnServer.NewFolder();
        Directory.CreateDirectory(folder);
        var database = Path.Combine(folder, "backend.db");
        try
        {
            var kills = CrashPlan.KillRounds("database", folder, 41, acknowledged =>
            {
                if (acknowledged.Count == 0) return;
                using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString()))
                {
                    c.Open();
                    using (var cmd = c.CreateCommand())
                    {
                        cmd.CommandText = "PRAGMA integrity_check";
                        Assert.Equal("ok", cmd.ExecuteScalar() as string);
                    }
                    var stored = new HashSet<string>(StringComparer.Ordinal);
                    using (var cmd = c.CreateCommand())
                    {
                        cmd.CommandText = "SELECT question_id FROM solutions";
                        using var r = cmd.ExecuteReader();
                        while (r.Read()) stored.Add(r.GetString(0));
                    }
                    foreach (var n in acknowledged) Assert.Contains("crash-" + n, stored);
                }
                SqliteConnection.ClearAllPools();
            });
            Assert.True(kills >= 3, "only " + kills + " kills");
        }
        finally { OwnServer.RemoveFolder(folder); }
    }
}
