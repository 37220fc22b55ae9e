/*
 * Keeps players, their interests and their submitted solutions in SQLite, and turns stored
 * solutions into percentages per subject or week. Writes run in db.WriteAsync, which hands the
 * lambda a connection and a transaction, so a check and the change that depends on it share one
 * transaction; reads go through db.Read without one. Load and Map are the common path from a row
 * to a Player, used before a change to establish ownership and after an insert to return what was
 * stored.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Nubiro.Backend.Infrastructure;

namespace Nubiro.Backend.Data;

/// <summary>
/// A row of the players table. CreateAsync ignores an Id or CreatedAt set by the caller: the
/// database assigns the first and the store writes the second from the server clock.
/// </summary>
internal sealed class Player
{
    public long Id;
    public long AccountId;
    public string Nickname = "";
    public string Gender = "unknown";
    public int Grade;
    public string Subject = "math";
    public string AvatarName = "";
    public int AvatarIndex;
    public int Level = 1;
    public string Language = "";
    public string OsVersion = "";
    public string Game = "";
    public string DeviceId = "";
    public string DeviceModel = "";
    public string TimeZone = "";
    public string SdkVersion = "";
    public string SubtopicId = "";
    /// <summary>The subtopic the player had in the other subject, taken back when the player switches to it again.</summary>
    public string OtherSubjectSubtopicId = "";
    public string CreatedAt = "";
}

internal sealed class Solution
{
    public long PlayerId;
    public string QuestionId = "";
    public string SubtopicId = "";
    public string Game = "";
    /// <summary>
    /// The figure queries sum this as the number of right answers, so their percentages hold only
    /// for 1 (right) and 0 (wrong).
    /// </summary>
    public int Answer;
    public int Grade;
    public string Mode = "";
    public string Subject = "math";
    public string Platform = "";
    public double AnswerTime;
    public int Attempts = 1;
    public string SdkVersion = "";
    public string SessionId = "";
    public string Category = "";
}

/// <summary>
/// Correct is a percentage, here and in WeekFigure, while Amount is a plain count of answers.
/// </summary>
internal sealed record SubjectFigure(string Subject, int Amount, int Correct);
internal sealed record WeekFigure(int Week, int Correct);

/// <summary>Players of an account, their interests and submitted solutions. Every lookup is scoped to the owning account.</summary>
internal sealed class PlayerStore(Database db)
{
    private static string Now() => ServerClock.UtcNow.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    /// <summary>Inserts a player; null when the account already holds <paramref name="maxPlayers"/>.</summary>
    public Task<Player?> CreateAsync(Player p, int maxPlayers) => db.WriteAsync((c, tx) =>
    {
        // Counting in the insert's own transaction ties the limit to the row it allows. With
        // maxPlayers 5, a count of 4 goes on to the insert and a count of 5 returns null.
        var count = (long)c.Scalar(tx, "SELECT COUNT(*) FROM players WHERE account_id = $a", ("$a", p.AccountId))!;
        if (count >= maxPlayers) return null;
        c.Execute(tx, """
            INSERT INTO players (account_id, nickname, gender, grade, subject, avatar_name, avatar_index, level, language,
                                 os_version, game, device_id, device_model, time_zone, sdk_version, subtopic_id, created_at)
            VALUES ($a, $nick, $gender, $grade, $subject, $avatar, $index, $level, $language,
                    $os, $game, $device, $model, $tz, $sdk, $subtopic, $now)
            """,
            ("$a", p.AccountId), ("$nick", p.Nickname), ("$gender", p.Gender), ("$grade", p.Grade), ("$subject", p.Subject),
            ("$avatar", p.AvatarName), ("$index", p.AvatarIndex), ("$level", p.Level), ("$language", p.Language),
            ("$os", p.OsVersion), ("$game", p.Game), ("$device", p.DeviceId), ("$model", p.DeviceModel), ("$tz", p.TimeZone),
            ("$sdk", p.SdkVersion), ("$subtopic", p.SubtopicId), ("$now", Now()));
        // last_insert_rowid belongs to the connection, so it must run on c before any other
        // insert. Loading the row again returns the id and time as stored.
        var id = (long)c.Scalar(tx, "SELECT last_insert_rowid()")!;
        return Load(c, tx, p.AccountId, id);
    });

    public Player? Get(long accountId, long playerId) => db.Read(c => Load(c, null, accountId, playerId));

    public List<Player> List(long accountId) => db.Read(c =>
    {
        using var cmd = c.Command(null, "SELECT * FROM players WHERE account_id = $a ORDER BY id", ("$a", accountId));
        using var r = cmd.ExecuteReader();
        var list = new List<Player>();
        while (r.Read()) list.Add(Map(r));
        return list;
    });

    /// <summary>Applies <paramref name="change"/> to the account's player and stores it; null when the player is not the account's.</summary>
    public Task<Player?> UpdateAsync(long accountId, long playerId, Action<Player> change) => db.WriteAsync((c, tx) =>
    {
        var p = Load(c, tx, accountId, playerId);
        if (p == null) return null;
        // Runs on the row just loaded in this transaction, so fields the change leaves alone are
        // written back with their current values. If it throws, the UPDATE is not reached.
        change(p);
        // Only the columns named here are stored. A change to another field, such as DeviceId,
        // would show in the returned object but not in the table.
        c.Execute(tx, """
            UPDATE players SET nickname = $nick, gender = $gender, grade = $grade, subject = $subject, avatar_name = $avatar,
                   avatar_index = $index, level = $level, language = $language, subtopic_id = $subtopic,
                   other_subtopic_id = $other
            WHERE id = $id AND account_id = $a
            """,
            ("$nick", p.Nickname), ("$gender", p.Gender), ("$grade", p.Grade), ("$subject", p.Subject), ("$avatar", p.AvatarName),
            ("$index", p.AvatarIndex), ("$level", p.Level), ("$language", p.Language), ("$subtopic", p.SubtopicId),
            ("$other", p.OtherSubjectSubtopicId),
            ("$id", playerId), ("$a", accountId));
        return p;
    });

    public Task<bool> SetInterestsAsync(long accountId, long playerId, IReadOnlyCollection<int> interests) => db.WriteAsync((c, tx) =>
    {
        if (Load(c, tx, accountId, playerId) == null) return false;
        // The stored set is replaced as a whole: an empty collection leaves no interests, and 3,
        // 3, 7 becomes two rows through Distinct.
        c.Execute(tx, "DELETE FROM player_interests WHERE player_id = $p", ("$p", playerId));
        foreach (var i in interests.Distinct())
            c.Execute(tx, "INSERT INTO player_interests (player_id, interest_id) VALUES ($p, $i)", ("$p", playerId), ("$i", i));
        return true;
    });

    public List<int> Interests(long playerId) => db.Read(c =>
    {
        using var cmd = c.Command(null, "SELECT interest_id FROM player_interests WHERE player_id = $p ORDER BY interest_id", ("$p", playerId));
        using var r = cmd.ExecuteReader();
        var list = new List<int>();
        while (r.Read()) list.Add(r.GetInt32(0));
        return list;
    });

    /// <summary>Stores a solution of the account's player; returns its id, or null when the player is not the account's.</summary>
    public Task<long?> AddSolutionAsync(long accountId, Solution s) => db.WriteAsync<long?>((c, tx) =>
    {
        var owner = c.Scalar(tx, "SELECT account_id FROM players WHERE id = $p", ("$p", s.PlayerId));
        // A missing player and one of another account both give null. The cast unboxes, so it
        // relies on SQLite integers arriving as long.
        if (owner == null || (long)owner != accountId) return null;
        c.Execute(tx, """
            INSERT INTO solutions (player_id, question_id, subtopic_id, game, answer, grade, mode, subject, platform,
                                   answer_time, attempts, sdk_version, session_id, category, created_at)
            VALUES ($p, $q, $st, $game, $answer, $grade, $mode, $subject, $platform, $time, $attempts, $sdk, $session, $category, $now)
            """,
            ("$p", s.PlayerId), ("$q", s.QuestionId), ("$st", s.SubtopicId), ("$game", s.Game), ("$answer", s.Answer),
            ("$grade", s.Grade), ("$mode", s.Mode), ("$subject", s.Subject), ("$platform", s.Platform), ("$time", s.AnswerTime),
            ("$attempts", s.Attempts), ("$sdk", s.SdkVersion), ("$session", s.SessionId), ("$category", s.Category),
            ("$now", ServerClock.UtcNow.ToUnixTimeSeconds()));
        return (long)c.Scalar(tx, "SELECT last_insert_rowid()")!;
    });

    public long SolutionCount() => db.Read(c => (long)c.Scalar(null, "SELECT COUNT(*) FROM solutions")!);

    /// <summary>Per-subject totals ("math" and "prog", always both) with the right-answer percentage.</summary>
    public List<SubjectFigure> SubjectFigures(long playerId) => db.Read(c =>
    {
        // Seeding both subjects keeps them in the result for a player without answers, each with
        // amount 0 and 0 percent. Any other stored subject gets an entry of its own.
        var figures = new Dictionary<string, (int Amount, int Right)> { ["math"] = (0, 0), ["prog"] = (0, 0) };
        using var cmd = c.Command(null, "SELECT subject, COUNT(*), SUM(answer) FROM solutions WHERE player_id = $p GROUP BY subject", ("$p", playerId));
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var subject = r.GetString(0);
            var (amount, right) = figures.TryGetValue(subject, out var f) ? f : (0, 0);
            figures[subject] = (amount + r.GetInt32(1), right + r.GetInt32(2));
        }
        return figures.Select(kv => new SubjectFigure(kv.Key, kv.Value.Amount, Percent(kv.Value.Right, kv.Value.Amount))).ToList();
    });

    /// <summary>The last <paramref name="weeks"/> weeks, oldest first: ISO week number and right-answer percentage (0 for a week without answers).</summary>
    public List<WeekFigure> WeekFigures(long playerId, int weeks, DateTimeOffset now)
    {
        var today = now.UtcDateTime.Date;
        // Steps back to the Monday of the current UTC week. DayOfWeek has Sunday as 0, so the
        // formula gives 0 for Monday, 2 for Wednesday and 6 for Sunday.
        var monday = today.AddDays(-(((int)today.DayOfWeek + 6) % 7));
        // The current week counts as one of the weeks: with weeks = 4 the range starts 21 days
        // before this Monday.
        var start = monday.AddDays(-7 * (weeks - 1));
        var startUnix = new DateTimeOffset(start, TimeSpan.Zero).ToUnixTimeSeconds();
        var counts = db.Read(c =>
        {
            // 604800 is the number of seconds in seven days, so the integer division numbers the
            // weeks from start: 0 is the oldest, weeks - 1 the current one. An answer 8 days after
            // start (691200 seconds) gets 1. This needs created_at in Unix seconds, as
            // AddSolutionAsync writes it, unlike the text in players.
            using var cmd = c.Command(null, """
                SELECT (created_at - $start) / 604800 AS w, COUNT(*), SUM(answer) FROM solutions
                WHERE player_id = $p AND created_at >= $start GROUP BY w
                """, ("$p", playerId), ("$start", startUnix));
            using var r = cmd.ExecuteReader();
            var map = new Dictionary<long, (int, int)>();
            while (r.Read()) map[r.GetInt64(0)] = (r.GetInt32(1), r.GetInt32(2));
            return map;
        });
        var list = new List<WeekFigure>();
        for (var i = 0; i < weeks; i++)
        {
            var week = ISOWeek.GetWeekOfYear(start.AddDays(7 * i));
            // GROUP BY yields no row for a week without answers, so the gap is filled with zeros
            // here and the list keeps one entry per week.
            var (amount, right) = counts.TryGetValue(i, out var f) ? f : (0, 0);
            list.Add(new WeekFigure(week, Percent(right, amount)));
        }
        return list;
    }

    /// <summary>
    /// Halves round up: 1 right of 8 is 12.5 and becomes 13, where the default rounding to even
    /// would give 12.
    /// </summary>
    private static int Percent(int right, int amount) =>
        amount == 0 ? 0 : (int)Math.Round(100.0 * right / amount, MidpointRounding.AwayFromZero);

    /// <summary>
    /// With both ids in the filter, another account's player reads as missing. Callers inside a
    /// write pass their transaction; reads pass null.
    /// </summary>
    private static Player? Load(SqliteConnection c, SqliteTransaction? tx, long accountId, long playerId)
    {
        using var cmd = c.Command(tx, "SELECT * FROM players WHERE id = $id AND account_id = $a", ("$id", playerId), ("$a", accountId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? Map(r) : null;
    }

    /// <summary>
    /// Columns are read by name, so their order in SELECT * does not matter, but a new stored field
    /// needs a line here too.
    /// </summary>
    private static Player Map(SqliteDataReader r) => new()
    {
        Id = r.Long("id"),
        AccountId = r.Long("account_id"),
        Nickname = r.Str("nickname"),
        Gender = r.Str("gender"),
        Grade = r.Int("grade"),
        Subject = r.Str("subject"),
        AvatarName = r.Str("avatar_name"),
        AvatarIndex = r.Int("avatar_index"),
        Level = r.Int("level"),
        Language = r.Str("language"),
        OsVersion = r.Str("os_version"),
        Game = r.Str("game"),
        DeviceId = r.Str("device_id"),
        DeviceModel = r.Str("device_model"),
        TimeZone = r.Str("time_zone"),
        SdkVersion = r.Str("sdk_version"),
        SubtopicId = r.Str("subtopic_id"),
        OtherSubjectSubtopicId = r.Str("other_subtopic_id"),
        CreatedAt = r.Str("created_at"),
    };
}
