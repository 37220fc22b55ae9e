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

    public Database(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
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

    public void Initialise()
    {
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;";
            wal.ExecuteNonQuery();
        }
        using var cmd = connection.CreateCommand();
        cmd.CommandText = Schema;
        cmd.ExecuteNonQuery();
    }

    private const string Schema = """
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
