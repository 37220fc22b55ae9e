using Microsoft.Data.Sqlite;

namespace Nubiro.Backend.Data;

/// <summary>
/// The SQLite file. Reads run side by side (WAL); writes are taken one at a time through a lock,
/// so no writer ever waits on SQLite's busy handler. Every statement takes its values as parameters.
/// </summary>
internal sealed class Database
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode UserOnlyFolder = UserOnlyFile | UnixFileMode.UserExecute;

    public Database(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) CreateUserOnlyFolders(System.IO.Path.GetFullPath(dir));
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA busy_timeout = 10000; PRAGMA foreign_keys = ON;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    public T Read<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Open();
        return work(connection);
    }

    /// <summary>Runs <paramref name="work"/> in one transaction under the write lock; commits when it returns.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        await _writeLock.WaitAsync();
        try
        {
            using var connection = Open();
            using var tx = connection.BeginTransaction();
            var result = work(connection, tx);
            tx.Commit();
            return result;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>
    /// Makes the file the user's alone, sets WAL, then brings the schema up to date with <see cref="Migrations"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The file was written by a newer release (a schema version this code does not know).</exception>
    public void Initialise() => Initialise(Migrations);

    internal void Initialise(IReadOnlyList<Migration> migrations)
    {
        for (var i = 1; i < migrations.Count; i++)
            if (migrations[i].Version <= migrations[i - 1].Version)
                throw new InvalidOperationException("The migrations are not in ascending version order.");
        CreateUserOnly();
        using (var connection = Open())
        {
            var known = migrations.Count == 0 ? 0 : migrations[^1].Version;
            var stored = Convert.ToInt32(connection.Scalar(null, "PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);
            if (stored > known)
                throw new InvalidOperationException(
                    $"The database '{Path}' has schema version {stored}, newer than this release knows ({known}); it is left untouched.");
            using (var wal = connection.CreateCommand())
            {
                wal.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;";
                wal.ExecuteNonQuery();
            }
            Migrate(connection, migrations, stored);
        }
        // SQLite gives its -wal and -shm files the database's mode; ones left by an older release are narrowed here.
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" }) NarrowToUser(Path + suffix);
    }

    /// <summary>The schema version this code writes: the version of the last migration.</summary>
    public static int SchemaVersion => Migrations[^1].Version;

    /// <summary>The schema version stored in the file (PRAGMA user_version).</summary>
    public int StoredVersion() => Read(c => Convert.ToInt32(c.Scalar(null, "PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>One step of the schema: applied once, in version order, in its own transaction with the version it reaches.</summary>
    internal sealed record Migration(int Version, string Sql);

    /// <summary>
    /// The schema's history, oldest first. Append new steps; never change a step that has shipped.
    /// Version 1 is the first released schema; files of that release carry user_version 0, and since every statement
    /// of step 1 is "IF NOT EXISTS" it both creates a new file and adopts such a file unchanged.
    /// </summary>
    internal static readonly Migration[] Migrations =
    [
        new(1, Schema1),
        // A player's subtopic in the subject it is not on, so a switch there and back keeps the child's place.
        new(2, "ALTER TABLE players ADD COLUMN other_subtopic_id TEXT NOT NULL DEFAULT '';"),
    ];

    private static void Migrate(SqliteConnection connection, IReadOnlyList<Migration> migrations, int stored)
    {
        foreach (var step in migrations)
        {
            if (step.Version <= stored) continue;
            using var tx = connection.BeginTransaction();
            connection.Execute(tx, step.Sql);
            // PRAGMA takes no parameters; the version is a number from the list above.
            connection.Execute(tx, "PRAGMA user_version = " + step.Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
            tx.Commit();
        }
    }

    /// <summary>
    /// Creates the missing folders of the path readable by their user only (every level, not only the last);
    /// a folder that exists is the caller's and is left as it is.
    /// </summary>
    private static void CreateUserOnlyFolders(string dir)
    {
        if (Directory.Exists(dir)) return;
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(dir); return; }
        var parent = System.IO.Path.GetDirectoryName(dir);
        if (!string.IsNullOrEmpty(parent)) CreateUserOnlyFolders(parent);
        Directory.CreateDirectory(dir, UserOnlyFolder);
    }

    /// <summary>Creates a missing database file readable by its user only, so SQLite never makes it with the default mode.</summary>
    private void CreateUserOnly()
    {
        if (OperatingSystem.IsWindows() || File.Exists(Path)) return;
        try
        {
            using var _ = new FileStream(Path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UserOnlyFile,
            });
        }
        catch (IOException) when (File.Exists(Path))
        {
            // Made by another opener at the same moment; narrowed below.
        }
    }

    /// <summary>Takes the group and other bits off a file that has them.</summary>
    private static void NarrowToUser(string file)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(file)) return;
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                    | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        try
        {
            var mode = File.GetUnixFileMode(file);
            if ((mode & others) != 0) File.SetUnixFileMode(file, mode & ~others);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the file's owner may change its mode; a file that is not ours still serves, as it did before.
        }
    }

    private const string Schema1 = """
        CREATE TABLE IF NOT EXISTS accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            email TEXT NOT NULL UNIQUE COLLATE NOCASE,
            password_hash BLOB,
            password_salt BLOB,
            password_iterations INTEGER,
            language TEXT NOT NULL DEFAULT '',
            locale TEXT NOT NULL DEFAULT '',
            game TEXT NOT NULL DEFAULT '',
            sdk_version TEXT NOT NULL DEFAULT '',
            terms_confirmed INTEGER NOT NULL DEFAULT 0,
            onboarding_collection_id TEXT NOT NULL DEFAULT '',
            is_guest INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS pass_keys (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            hash BLOB NOT NULL,
            salt BLOB NOT NULL,
            iterations INTEGER NOT NULL,
            created_at TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS pass_keys_account ON pass_keys(account_id);
        CREATE TABLE IF NOT EXISTS tokens (
            hash BLOB PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            kind INTEGER NOT NULL,
            pair TEXT NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS tokens_pair ON tokens(pair);
        CREATE INDEX IF NOT EXISTS tokens_account ON tokens(account_id);
        CREATE TABLE IF NOT EXISTS players (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            nickname TEXT NOT NULL,
            gender TEXT NOT NULL DEFAULT 'unknown',
            grade INTEGER NOT NULL DEFAULT 0,
            subject TEXT NOT NULL DEFAULT 'math',
            avatar_name TEXT NOT NULL DEFAULT '',
            avatar_index INTEGER NOT NULL DEFAULT 0,
            level INTEGER NOT NULL DEFAULT 1,
            language TEXT NOT NULL DEFAULT '',
            os_version TEXT NOT NULL DEFAULT '',
            game TEXT NOT NULL DEFAULT '',
            device_id TEXT NOT NULL DEFAULT '',
            device_model TEXT NOT NULL DEFAULT '',
            time_zone TEXT NOT NULL DEFAULT '',
            sdk_version TEXT NOT NULL DEFAULT '',
            subtopic_id TEXT NOT NULL DEFAULT '',
            created_at TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS players_account ON players(account_id);
        CREATE TABLE IF NOT EXISTS player_interests (
            player_id INTEGER NOT NULL REFERENCES players(id),
            interest_id INTEGER NOT NULL,
            PRIMARY KEY (player_id, interest_id)
        );
        CREATE TABLE IF NOT EXISTS solutions (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id INTEGER NOT NULL REFERENCES players(id),
            question_id TEXT NOT NULL,
            subtopic_id TEXT NOT NULL,
            game TEXT NOT NULL DEFAULT '',
            answer INTEGER NOT NULL,
            grade INTEGER NOT NULL DEFAULT 0,
            mode TEXT NOT NULL DEFAULT '',
            subject TEXT NOT NULL,
            platform TEXT NOT NULL DEFAULT '',
            answer_time REAL NOT NULL DEFAULT 0,
            attempts INTEGER NOT NULL DEFAULT 1,
            sdk_version TEXT NOT NULL DEFAULT '',
            session_id TEXT NOT NULL DEFAULT '',
            category TEXT NOT NULL DEFAULT '',
            created_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS solutions_player ON solutions(player_id, created_at);
        """;
}

internal static class SqlExtensions
{
    /// <summary>A command with named parameters ("$name", value); null values become SQL NULL.</summary>
    public static SqliteCommand Command(this SqliteConnection connection, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static int Execute(this SqliteConnection connection, SqliteTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var cmd = connection.Command(tx, sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(this SqliteConnection connection, SqliteTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var cmd = connection.Command(tx, sql, parameters);
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public static string Str(this SqliteDataReader r, string column) => r.IsDBNull(r.GetOrdinal(column)) ? "" : r.GetString(r.GetOrdinal(column));
    public static int Int(this SqliteDataReader r, string column) => r.IsDBNull(r.GetOrdinal(column)) ? 0 : r.GetInt32(r.GetOrdinal(column));
    public static long Long(this SqliteDataReader r, string column) => r.IsDBNull(r.GetOrdinal(column)) ? 0 : r.GetInt64(r.GetOrdinal(column));
    public static byte[]? Blob(this SqliteDataReader r, string column) => r.IsDBNull(r.GetOrdinal(column)) ? null : (byte[])r[column];
}
