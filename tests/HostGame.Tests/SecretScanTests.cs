/*
 * Checks SecretScan.Find by planting a token in a log line, a file and a SQLite database, then
 * reading the leaks it reports. The constructor builds a device folder under a fresh temporary
 * folder, Database writes one-row databases beside it, and Dispose removes the whole folder. xUnit
 * makes a new instance for every test, so no test sees another's files.
 */
using Microsoft.Data.Sqlite;
using Nubiro.HostGame.Exercise;

namespace Nubiro.HostGame.Tests;

/// <summary>The random run's secret check finds a secret in the clear wherever it lies, and none that is only hashed.</summary>
public sealed class SecretScanTests : IDisposable
{
    private const string Token = "tok_9f8e7d6c5b4a39281706";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "nubiro-secret-scan-" + Guid.NewGuid().ToString("N"));

    public SecretScanTests() => Directory.CreateDirectory(Path.Combine(_folder, "device", "data"));

    public void Dispose()
    {
        // A pooled connection keeps its database file open, and on Windows an open file cannot be
        // deleted.
        SqliteConnection.ClearAllPools();
        // A file still in use leaves the folder behind in the temp directory instead of failing
        // the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Makes a table with one untyped column per pair, so SQLite keeps a string as text and a byte
    /// array as a blob. Column names go straight into the SQL and must be plain identifiers.
    /// </summary>
    private string Database(params (string Column, object Value)[] row)
    {
        var path = Path.Combine(_folder, "db-" + Guid.NewGuid().ToString("N") + ".db");
        using var c = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        c.Open();
        using var create = c.CreateCommand();
        create.CommandText = "CREATE TABLE tokens (" + string.Join(",", row.Select(r => r.Column)) + ")";
        create.ExecuteNonQuery();
        using var insert = c.CreateCommand();
        insert.CommandText = "INSERT INTO tokens VALUES (" + string.Join(",", row.Select((_, i) => "$p" + i)) + ")";
        for (var i = 0; i < row.Length; i++) insert.Parameters.AddWithValue("$p" + i, row[i].Value);
        insert.ExecuteNonQuery();
        return path;
    }

    private string Device => Path.Combine(_folder, "device");

    [Fact]
    public void A_secret_in_a_log_line_a_settings_file_or_a_database_column_is_found_with_its_place()
    {
        File.WriteAllText(Path.Combine(Device, "data", "settings.json"), "{\"auth\":\"" + Token + "\"}");
        var db = Database(("hash", "x"), ("raw", Token));
        var leaks = SecretScan.Find([Token], ["request sent with " + Token], Device, db);
        // One leak per place: log, file and the raw column. The hash column holds only "x" and
        // adds none.
        Assert.Equal(3, leaks.Count);
        Assert.Contains(leaks, l => l.StartsWith("log line", StringComparison.Ordinal));
        Assert.Contains(leaks, l => l.StartsWith("file data" + Path.DirectorySeparatorChar + "settings.json", StringComparison.Ordinal));
        Assert.Contains("database tokens.raw: tok_9f…", leaks);
        // The report names the place and the first characters only.
        Assert.DoesNotContain(leaks, l => l.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_secret_held_as_a_blob_is_found_in_its_text_hex_or_base64_form()
    {
        var db = Database(("blob", System.Text.Encoding.UTF8.GetBytes(Token)));
        Assert.Single(SecretScan.Find([Token], [], Device, db));
        // Twelve random bytes give 24 hex digits; the blob stores the bytes, so only their hex
        // spelling equals the secret.
        var hex = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
        Assert.Single(SecretScan.Find([hex], [], Device, Database(("blob", Convert.FromHexString(hex)))));
    }

    [Fact]
    public void A_hashed_secret_and_short_texts_are_not_found()
    {
        var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Token)));
        var db = Database(("hash", hash));
        // The seven characters are both in the file and on the list of secrets, so only their
        // length keeps them out of the report.
        File.WriteAllText(Path.Combine(Device, "data", "settings.json"), "{\"n\":\"1234567\"}");
        Assert.Empty(SecretScan.Find([Token, "1234567"], ["nothing secret here"], Device, db));
    }
}
