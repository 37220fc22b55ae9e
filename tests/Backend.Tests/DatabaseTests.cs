using Microsoft.Data.Sqlite;
using Nubiro.Backend.Data;

namespace Nubiro.Backend.Tests;

/// <summary>The schema version, the migrations applied at start, and a database of the first release opened by this one.</summary>
public sealed class MigrationTests
{
    // Made by the first release: four accounts (two by the current API with pass keys, one by the older API with a
    // password, one guest), five players, two interests and five solutions. The pass keys are the fixture's own.
    private const string AnnaPassKey = "1.8dmpTN50rD1z1_rfawGCspLZ4rPs3XU-cXjnOLXWfWA";
    private const string BoPassKey = "2.SSskIZBhqi7Hui5zrtvGRJaLpojOgFePa_swq9jmTyk";

    /// <summary>
    /// The migration writes to the file it opens, so a test works on a copy and the fixture stays
    /// at version 0. File.Copy without the overwrite flag throws if backend.db is already there, so
    /// the folder must be a fresh one.
    /// </summary>
    private static string CopyOfFixture(string folder)
    {
        Directory.CreateDirectory(folder);
        var copy = Path.Combine(folder, "backend.db");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "schema-1.db"), copy);
        return copy;
    }

    /// <summary>
    /// Reads one number past the server, on a connection of its own. ReadOnly keeps a check from
    /// creating a missing file or changing it, and Pooling=False closes the file handle on dispose,
    /// so the file can be compared or deleted afterwards. A query that yields SQL NULL, such as SUM
    /// over no rows, throws in the conversion and does not pass as 0.
    /// </summary>
    private static long Scalar(string db, string sql)
    {
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void SetVersion(string db, int version)
    {
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA user_version = " + version;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public async Task A_database_of_the_first_release_migrates_and_reads_back_whole()
    {
        var folder = OwnServer.NewFolder();
        try
        {
            var db = CopyOfFixture(folder);
            // 0 is what SQLite reports for a file whose user_version was never set, so a file
            // without a version has to count as one that still needs steps.
            Assert.Equal(0, Scalar(db, "PRAGMA user_version"));
            // Counted before the server opens the file, to have the state before the migration to
            // compare with at the end.
            var counts = new[] { "accounts", "pass_keys", "players", "player_interests", "solutions" }
                .ToDictionary(t => t, t => Scalar(db, "SELECT COUNT(*) FROM " + t));
            Assert.Equal([4L, 4L, 5L, 2L, 5L], counts.Values);

            // The block ends the server before the file is read again below, so the checks there
            // see what it left behind on disk.
            await using (var own = await OwnServer.StartAsync(databasePath: db))
            {
                var api = own.Api;
                // Current API: the pass key of the old file still signs in; players, interests' effect, subtopic and statistics read back.
                var login = await api.Post("/apis/userservice/v1/login?l=en", new { email = "anna@example.org", password = AnnaPassKey });
                Assert.Equal(200, login.Code);
                Assert.Equal("onboarding-default", login.Obj["OnBoardingCollectionId"]!.GetValue<string>());
                // The token comes as a response header, not in the body, and is sent with each
                // call for this account that follows.
                var auth = login.Header("Auth_token")!;
                var players = (await api.Get("/apis/userservice/v1/player", auth)).Obj["players"]!.AsArray();
                Assert.Equal(["Kim", "Lo"], players.Select(p => p!["Nickname"]!.GetValue<string>()));
                // Compared as one tuple, so a failure shows all four stored values of the first
                // player side by side.
                Assert.Equal((2, "Emma", "female", 1), (players[0]!["AvatarIndex"]!.GetValue<int>(), players[0]!["AvatarName"]!.GetValue<string>(),
                    players[0]!["Gender"]!.GetValue<string>(), players[0]!["Grade"]!.GetValue<int>()));
                Assert.Equal("prog", players[1]!["Subject"]!.GetValue<string>());
                var subtopic = await api.Get("/apis/userservice/v1/player/subtopic?playerId=1", auth);
                Assert.Equal("f93fe94e-0f92-5a27-80b4-38b89ee63118", subtopic.Obj["Subtopic"]!.GetValue<string>());
                var stats = await api.Get("/apis/productservice/v1/statistics?playerId=1", auth);
                // Single fails if the subject is missing or listed twice.
                var math = stats.Obj["subjectStat"]!.AsArray().Single(x => x!["subject"]!.GetValue<string>() == "math")!;
                // The second number is larger than the first, so it is no count of answers: 67
                // fits two right out of three, 66.7 rounded.
                Assert.Equal((3, 67), (math["amount"]!.GetValue<int>(), math["correct"]!.GetValue<int>()));

                var bo = await api.Post("/apis/userservice/v1/login?l=en", new { email = "bo@example.org", password = BoPassKey });
                Assert.Equal(200, bo.Code);
                Assert.Equal("Åsa", (await api.Get("/apis/userservice/v1/player", bo.Header("Auth_token")!)).Obj["players"]![0]!["Nickname"]!.GetValue<string>());

                // Older API: the password account and the guest keep their players.
                var cleo = await api.Older("user/login", new { email = "cleo@example.org", password = "Cleo-pass-1", skip = 0 });
                Assert.Equal(200, cleo.Code);
                Assert.Equal("Mo", cleo.Obj["userNames"]![0]!["nickname"]!.GetValue<string>());
                Assert.Equal(4, cleo.Obj["userNames"]![0]!["avatarIndex"]!.GetValue<int>());
                // A guest signs in with the same text as e-mail and password and with skip = 1.
                // The id must still be 4, because the players of the old file hang on it.
                var guest = await api.Older("user/login", new { email = "guest-device-1", password = "guest-device-1", skip = 1 });
                Assert.Equal(4, guest.Obj["userId"]!.GetValue<long>());
                Assert.Equal("Guest kid", guest.Obj["userNames"]![0]!["nickname"]!.GetValue<string>());

                // New rows go on after the old ones.
                Assert.Equal(6, await api.CreatePlayer(auth, "New"));
            }

            Assert.Equal(Database.SchemaVersion, Scalar(db, "PRAGMA user_version"));
            // The literal pins the version: whoever raises SchemaVersion has to come here too and
            // think about what the old file must still give.
            Assert.Equal(2, Database.SchemaVersion);
            // Nothing lost: every table holds what it held, and the one new player.
            foreach (var (table, count) in counts)
                Assert.Equal(table == "players" ? count + 1 : count, Scalar(db, "SELECT COUNT(*) FROM " + table));
            // Equal counts would not show changed values, so one row is also looked up by its
            // content. Its question_id is compared as text, the other two columns as numbers.
            Assert.Equal(1, Scalar(db, "SELECT COUNT(*) FROM solutions WHERE question_id = '1002' AND attempts = 2 AND answer = 0"));

            // A second start finds nothing to do.
            await using (var again = await OwnServer.StartAsync(databasePath: db))
                Assert.Equal(200, (await again.Api.Post("/apis/userservice/v1/login?l=en", new { email = "anna@example.org", password = AnnaPassKey })).Code);
            // The version is read once more, as a start that ran its steps again could have moved
            // it.
            Assert.Equal(Database.SchemaVersion, Scalar(db, "PRAGMA user_version"));
        }
        finally { OwnServer.RemoveFolder(folder); }
    }

    [Fact]
    public async Task A_new_database_starts_at_the_current_version()
    {
        await using var own = await OwnServer.StartAsync();
        // The server is still running here; the read-only connection reads beside it.
        Assert.Equal(Database.SchemaVersion, Scalar(own.Server.Options.DatabasePath, "PRAGMA user_version"));
    }

    [Fact]
    public async Task A_database_of_a_newer_release_is_refused_and_left_untouched()
    {
        var folder = OwnServer.NewFolder();
        try
        {
            var db = CopyOfFixture(folder);
            // 99 lies far above SchemaVersion, so the file looks like one from a later release. It
            // is set before the bytes are taken, since the version is stored in the file itself.
            SetVersion(db, 99);
            var before = File.ReadAllBytes(db);
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => OwnServer.StartAsync(databasePath: db));
            Assert.Contains("newer", e.Message);
            // A failed start may leave pooled connections that hold the file open. Closing them
            // first lets any late write reach the file before the comparison, where it would show.
            SqliteConnection.ClearAllPools();
            // Compares the whole file byte for byte, so even a changed version number or journal
            // setting in the header would fail.
            Assert.Equal(before, File.ReadAllBytes(db));
        }
        finally { OwnServer.RemoveFolder(folder); }
    }

    [Fact]
    public void Steps_run_in_order_each_with_its_version_and_a_failing_step_changes_nothing()
    {
        var folder = OwnServer.NewFolder();
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "steps.db");
        try
        {
            // No server here: Database is used alone, so the list of steps can be passed in and
            // the stored version asked for directly.
            var db = new Database(path);
            // The test's own steps come after the schema's last one.
            var V = Database.SchemaVersion;
            // With SchemaVersion at 2 the added steps are 3 and 4. Step 4 first inserts a 3, which
            // works, and then fails on a table that does not exist, so there is something to roll
            // back.
            Database.Migration[] steps =
            [
                .. Database.Migrations,
                new(V + 1, "CREATE TABLE extra (x INTEGER NOT NULL); INSERT INTO extra (x) VALUES (2);"),
                new(V + 2, "INSERT INTO extra (x) VALUES (3); INSERT INTO no_such_table VALUES (1);"),
            ];
            Assert.Throws<SqliteException>(() => db.Initialise(steps));
            // Step 3 keeps its result although step 4 failed, so each step is committed on its
            // own, together with its version.
            Assert.Equal(V + 1, db.StoredVersion());
            // Only the 2 of step 3 is there. Had the first insert of the failed step stayed, the
            // sum would be 5.
            Assert.Equal(2, Scalar(path, "SELECT SUM(x) FROM extra"));

            // Same version number, now with SQL that works, as after a corrected release.
            steps[^1] = new(V + 2, "INSERT INTO extra (x) VALUES (3);");
            db.Initialise(steps);
            Assert.Equal(V + 2, db.StoredVersion());
            // 2 + 3 = 5: only step 4 ran. Step 3 a second time would have failed on CREATE TABLE,
            // as the table exists.
            Assert.Equal(5, Scalar(path, "SELECT SUM(x) FROM extra"));

            // A list out of order is refused before any step of it runs.
            Database.Migration[] unordered = [.. steps, new(V + 4, "INSERT INTO extra (x) VALUES (5);"), new(V + 3, "SELECT 1;")];
            Assert.Throws<InvalidOperationException>(() => db.Initialise(unordered));
            Assert.Equal(V + 2, db.StoredVersion());
            // Version 6 stands before 5 in that list. Had step 6 run before the order was checked,
            // the sum would be 10.
            Assert.Equal(5, Scalar(path, "SELECT SUM(x) FROM extra"));
        }
        finally { OwnServer.RemoveFolder(folder); }
    }
}

/// <summary>The database and its side files are readable by their user only, when made and when found wider.</summary>
public sealed class DatabaseFileModeTests
{
    /// <summary>
    /// Mode 0600: read and write for the owner, nothing for group and others.
    /// </summary>
    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// Mode 0700. A folder needs the execute bit as well, or its owner could not reach the files in
    /// it.
    /// </summary>
    private const UnixFileMode UserOnlyFolder = UserOnlyFile | UnixFileMode.UserExecute;

    [Fact]
    public async Task A_new_database_and_the_folder_made_for_it_are_the_users_alone()
    {
        // .NET has no Unix file modes on Windows and throws when asked for one, so the test ends
        // there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var top = OwnServer.NewFolder();
        // Two levels, data and backend, are missing below the top folder, so the server has to
        // make both, and both are checked.
        var db = Path.Combine(top, "data", "backend", "backend.db");
        try
        {
            await using var own = await OwnServer.StartAsync(databasePath: db);
            // A registration writes to the database, which is when SQLite makes its side files.
            await own.Api.Register();
            Assert.Equal(UserOnlyFile, File.GetUnixFileMode(db));
            // The side files exist only in write-ahead mode and while the database is in use, so a
            // missing one is no failure. They hold pages of the database and need the same mode.
            foreach (var side in new[] { db + "-wal", db + "-shm" })
                if (File.Exists(side)) Assert.Equal(UserOnlyFile, File.GetUnixFileMode(side));
            Assert.Equal(UserOnlyFolder, File.GetUnixFileMode(Path.GetDirectoryName(db)!));
            Assert.Equal(UserOnlyFolder, File.GetUnixFileMode(Path.Combine(top, "data")));
        }
        finally { OwnServer.RemoveFolder(top); }
    }

    [Fact]
    public async Task A_planted_0644_database_is_narrowed_at_start()
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = OwnServer.NewFolder();
        Directory.CreateDirectory(folder);
        var db = Path.Combine(folder, "backend.db");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "schema-1.db"), db);
        // 0600 plus read for group and others gives 0644.
        var wide = UserOnlyFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // Set outright after the copy, because the mode a copied file gets depends on the source
        // file and the process's umask.
        File.SetUnixFileMode(db, wide);
        try
        {
            await using var own = await OwnServer.StartAsync(databasePath: db);
            Assert.Equal(UserOnlyFile, File.GetUnixFileMode(db));
            // The server can still work with the narrowed file: an account stored in it signs in,
            // here one of the older API through the current login.
            Assert.Equal(200, (await own.Api.Post("/apis/userservice/v1/login?l=en", new { email = "cleo@example.org", password = "Cleo-pass-1" })).Code);
        }
        finally { OwnServer.RemoveFolder(folder); }
    }
}
