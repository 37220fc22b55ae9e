using System.Globalization;
using Microsoft.Data.Sqlite;
using Nubiro.Backend.Infrastructure;
using Nubiro.Backend.Security;

namespace Nubiro.Backend.Data;

internal sealed class Account
{
    public long Id;
    public string Email = "";
    public string Language = "";
    public string Locale = "";
    public string Game = "";
    public string SdkVersion = "";
    public int TermsConfirmed;
    public string OnboardingCollectionId = "";
    public bool IsGuest;
    public bool HasPassword;
    public string CreatedAt = "";
}

internal sealed record TokenPair(string AuthToken, string RefreshToken);

/// <summary>The outcome of a successful registration or login.</summary>
internal sealed record Session(Account Account, TokenPair Tokens, string PassKey);

internal sealed class NewAccount
{
    public string Email = "";
    public string? Password;
    public string Language = "";
    public string Locale = "";
    public string Game = "";
    public string SdkVersion = "";
    public int TermsConfirmed;
    public string OnboardingCollectionId = "";
    public bool IsGuest;
}

/// <summary>
/// Accounts, pass keys and tokens, shared by the current and the older API.
/// Passwords and pass keys are kept as PBKDF2 hashes with a salt per row; tokens as SHA-256 hashes.
/// A pass key has the form "{row id}.{secret}", so a login checks exactly one hash.
/// </summary>
internal sealed class AccountStore(Database db, BackendOptions options)
{
    private const int AuthKind = 0;
    private const int RefreshKind = 1;
    // A password-reset token: "pair" reads "reset" until the token is used, then "used".
    private const int ResetKind = 2;
    private const int MaxPassKeysPerAccount = 10;

    // A hash to check against when the e-mail is unknown, so both cases cost the same.
    private static readonly byte[] DummySalt = Secrets.NewSalt();

    public Database Database => db;

    private static string Now() => ServerClock.UtcNow.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
    private static long UnixNow() => ServerClock.UtcNow.ToUnixTimeSeconds();

    /// <summary>Creates an account, its first pass key and a token pair. Null when the e-mail is taken.</summary>
    public async Task<Session?> CreateAsync(NewAccount input)
    {
        var passSecret = Secrets.NewToken();
        var passSalt = Secrets.NewSalt();
        var passHash = Secrets.HashPassword(passSecret, passSalt, options.PasswordHashIterations);
        byte[]? pwSalt = null, pwHash = null;
        if (input.Password != null)
        {
            pwSalt = Secrets.NewSalt();
            pwHash = Secrets.HashPassword(input.Password, pwSalt, options.PasswordHashIterations);
        }

        return await db.WriteAsync((c, tx) =>
        {
            var exists = c.Scalar(tx, "SELECT id FROM accounts WHERE email = $email", ("$email", input.Email));
            if (exists != null) return null;
            c.Execute(tx, """
                INSERT INTO accounts (email, password_hash, password_salt, password_iterations, language, locale, game,
                                      sdk_version, terms_confirmed, onboarding_collection_id, is_guest, created_at)
                VALUES ($email, $ph, $ps, $pi, $language, $locale, $game, $sdk, $terms, $collection, $guest, $now)
                """,
                ("$email", input.Email), ("$ph", pwHash), ("$ps", pwSalt), ("$pi", pwHash == null ? null : options.PasswordHashIterations),
                ("$language", input.Language), ("$locale", input.Locale), ("$game", input.Game), ("$sdk", input.SdkVersion),
                ("$terms", input.TermsConfirmed), ("$collection", input.OnboardingCollectionId), ("$guest", input.IsGuest ? 1 : 0),
                ("$now", Now()));
            var id = (long)c.Scalar(tx, "SELECT last_insert_rowid()")!;
            var passKey = InsertPassKey(c, tx, id, passSecret, passSalt, passHash);
            var tokens = IssueTokens(c, tx, id);
            return new Session(LoadAccount(c, tx, id)!, tokens, passKey);
        });
    }

    /// <summary>Checks an e-mail with a password or a pass key, issuing nothing. The pass key is given back when it was one.</summary>
    public (long Id, string? PassKey)? Verify(string email, string secret)
    {
        var creds = db.Read(c =>
        {
            using var cmd = c.Command(null, "SELECT id, password_hash, password_salt, password_iterations FROM accounts WHERE email = $email", ("$email", email));
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return null;
            return new { Id = r.Long("id"), Hash = r.Blob("password_hash"), Salt = r.Blob("password_salt"), Iter = r.Int("password_iterations") };
        });
        if (creds == null)
        {
            Secrets.HashPassword(secret, DummySalt, options.PasswordHashIterations);
            return null;
        }
        if (TryParsePassKey(secret, out var keyId, out var keySecret))
        {
            var key = db.Read(c =>
            {
                using var cmd = c.Command(null, "SELECT hash, salt, iterations FROM pass_keys WHERE id = $id AND account_id = $account",
                    ("$id", keyId), ("$account", creds.Id));
                using var r = cmd.ExecuteReader();
                return r.Read() ? new { Hash = r.Blob("hash")!, Salt = r.Blob("salt")!, Iter = r.Int("iterations") } : null;
            });
            if (key != null && Secrets.VerifyPassword(keySecret, key.Salt, key.Iter, key.Hash)) return (creds.Id, secret);
        }
        if (creds.Hash == null || creds.Salt == null || !Secrets.VerifyPassword(secret, creds.Salt, creds.Iter, creds.Hash))
            return null;
        return (creds.Id, null);
    }

    /// <summary>
    /// Checks an e-mail with a password or a pass key. On success issues a token pair; the pass key of the
    /// session is the one given, or a new one when a password was given.
    /// </summary>
    public async Task<Session?> LoginAsync(string email, string secret)
    {
        if (Verify(email, secret) is not { } verified) return null;
        var keptPassKey = verified.PassKey;
        var creds = new { verified.Id };

        string? newSecret = null;
        byte[]? newSalt = null, newHash = null;
        if (keptPassKey == null)
        {
            newSecret = Secrets.NewToken();
            newSalt = Secrets.NewSalt();
            newHash = Secrets.HashPassword(newSecret, newSalt, options.PasswordHashIterations);
        }

        return await db.WriteAsync((c, tx) =>
        {
            var account = LoadAccount(c, tx, creds.Id);
            if (account == null) return null;
            var passKey = keptPassKey ?? InsertPassKey(c, tx, creds.Id, newSecret!, newSalt!, newHash!);
            var tokens = IssueTokens(c, tx, creds.Id);
            return new Session(account, tokens, passKey);
        });
    }

    /// <summary>The account an auth token belongs to; null for a missing, unknown or expired token.</summary>
    public long? Authenticate(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 512) return null;
        var hash = Secrets.TokenHash(token);
        return db.Read(c =>
        {
            var value = c.Scalar(null, "SELECT account_id FROM tokens WHERE hash = $hash AND kind = $kind AND expires_at > $now",
                ("$hash", hash), ("$kind", AuthKind), ("$now", UnixNow()));
            return value == null ? (long?)null : (long)value;
        });
    }

    /// <summary>Trades a refresh token for a new pair; the old pair stops working. Null when the token is not valid.</summary>
    public Task<(Account Account, TokenPair Tokens)?> RefreshAsync(string? refreshToken)
    {
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > 512) return Task.FromResult<(Account, TokenPair)?>(null);
        var hash = Secrets.TokenHash(refreshToken);
        return db.WriteAsync<(Account, TokenPair)?>((c, tx) =>
        {
            using var cmd = c.Command(tx, "SELECT account_id, pair FROM tokens WHERE hash = $hash AND kind = $kind AND expires_at > $now",
                ("$hash", hash), ("$kind", RefreshKind), ("$now", UnixNow()));
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return null;
            var accountId = r.Long("account_id");
            var pair = r.Str("pair");
            r.Close();
            c.Execute(tx, "DELETE FROM tokens WHERE pair = $pair", ("$pair", pair));
            var tokens = IssueTokens(c, tx, accountId);
            return (LoadAccount(c, tx, accountId)!, tokens);
        });
    }

    public Account? Get(long id) => db.Read(c => LoadAccount(c, null, id));

    public Account? FindByEmail(string email) => db.Read(c =>
    {
        var id = c.Scalar(null, "SELECT id FROM accounts WHERE email = $email", ("$email", email));
        return id == null ? null : LoadAccount(c, null, (long)id);
    });

    public Task<Account?> SetLanguageAsync(long id, string language) => db.WriteAsync((c, tx) =>
    {
        c.Execute(tx, "UPDATE accounts SET language = $language WHERE id = $id", ("$language", language), ("$id", id));
        return LoadAccount(c, tx, id);
    });

    public Task<bool> ConfirmTermsAsync(long id) => db.WriteAsync((c, tx) =>
        c.Execute(tx, "UPDATE accounts SET terms_confirmed = 1 WHERE id = $id", ("$id", id)) == 1);

    /// <summary>Checks a password (not a pass key) of an account without issuing anything.</summary>
    public bool CheckPassword(long id, string password)
    {
        var creds = db.Read(c =>
        {
            using var cmd = c.Command(null, "SELECT password_hash, password_salt, password_iterations FROM accounts WHERE id = $id", ("$id", id));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new { Hash = r.Blob("password_hash"), Salt = r.Blob("password_salt"), Iter = r.Int("password_iterations") } : null;
        });
        return creds?.Hash != null && creds.Salt != null && Secrets.VerifyPassword(password, creds.Salt, creds.Iter, creds.Hash);
    }

    /// <summary>Gives an account a new e-mail and password and marks it registered. False when the e-mail is taken by another account.</summary>
    public async Task<bool> SetCredentialsAsync(long id, string email, string password, string language, string locale, int termsConfirmed)
    {
        var salt = Secrets.NewSalt();
        var hash = Secrets.HashPassword(password, salt, options.PasswordHashIterations);
        return await db.WriteAsync((c, tx) =>
        {
            var other = c.Scalar(tx, "SELECT id FROM accounts WHERE email = $email AND id <> $id", ("$email", email), ("$id", id));
            if (other != null) return false;
            c.Execute(tx, """
                UPDATE accounts SET email = $email, password_hash = $hash, password_salt = $salt, password_iterations = $iter,
                       language = CASE WHEN $language = '' THEN language ELSE $language END,
                       locale = CASE WHEN $locale = '' THEN locale ELSE $locale END,
                       terms_confirmed = $terms, is_guest = 0
                WHERE id = $id
                """,
                ("$email", email), ("$hash", hash), ("$salt", salt), ("$iter", options.PasswordHashIterations),
                ("$language", language), ("$locale", locale), ("$terms", termsConfirmed), ("$id", id));
            return true;
        });
    }

    /// <summary>
    /// A new password-reset token for the registered account of the e-mail; null when there is none (or it is a guest).
    /// Only its hash is kept; it works once, until <see cref="BackendOptions.PasswordResetLifetime"/> has passed.
    /// </summary>
    public Task<(Account Account, string Token)?> CreateResetAsync(string email)
    {
        var token = Secrets.NewToken();
        return db.WriteAsync<(Account, string)?>((c, tx) =>
        {
            var id = c.Scalar(tx, "SELECT id FROM accounts WHERE email = $email AND is_guest = 0", ("$email", email));
            if (id == null) return null;
            // A week after its end a reset token's page no longer tells why it is refused.
            c.Execute(tx, "DELETE FROM tokens WHERE account_id = $a AND kind = $k AND expires_at < $old",
                ("$a", (long)id), ("$k", ResetKind), ("$old", UnixNow() - 7 * 86_400));
            c.Execute(tx, "INSERT INTO tokens (hash, account_id, kind, pair, expires_at) VALUES ($h, $a, $k, 'reset', $e)",
                ("$h", Secrets.TokenHash(token)), ("$a", (long)id), ("$k", ResetKind),
                ("$e", UnixNow() + (long)options.PasswordResetLifetime.TotalSeconds));
            return (LoadAccount(c, tx, (long)id)!, token);
        });
    }

    public enum ResetState { Open, Used, Expired, Unknown }

    /// <summary>What a password-reset token is now.</summary>
    public ResetState CheckReset(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 512) return ResetState.Unknown;
        return db.Read(c => ResetStateOf(c, null, Secrets.TokenHash(token)).State);
    }

    /// <summary>
    /// Sets the account's password with an open reset token and uses the token up (the account's other reset tokens
    /// go too). The state the token was in: <see cref="ResetState.Open"/> means the password is set.
    /// </summary>
    public async Task<ResetState> CompleteResetAsync(string token, string password)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 512) return ResetState.Unknown;
        var hash = Secrets.TokenHash(token);
        if (db.Read(c => ResetStateOf(c, null, hash).State) != ResetState.Open) return db.Read(c => ResetStateOf(c, null, hash).State);
        var salt = Secrets.NewSalt();
        var passwordHash = Secrets.HashPassword(password, salt, options.PasswordHashIterations);
        return await db.WriteAsync((c, tx) =>
        {
            var (state, accountId) = ResetStateOf(c, tx, hash);
            if (state != ResetState.Open) return state;
            c.Execute(tx, "UPDATE accounts SET password_hash = $ph, password_salt = $ps, password_iterations = $pi WHERE id = $id",
                ("$ph", passwordHash), ("$ps", salt), ("$pi", options.PasswordHashIterations), ("$id", accountId));
            c.Execute(tx, "DELETE FROM tokens WHERE account_id = $a AND kind = $k AND hash <> $h", ("$a", accountId), ("$k", ResetKind), ("$h", hash));
            c.Execute(tx, "UPDATE tokens SET pair = 'used' WHERE hash = $h", ("$h", hash));
            return ResetState.Open;
        });
    }

    private static (ResetState State, long AccountId) ResetStateOf(SqliteConnection c, SqliteTransaction? tx, byte[] hash)
    {
        using var cmd = c.Command(tx, "SELECT account_id, pair, expires_at FROM tokens WHERE hash = $h AND kind = $k", ("$h", hash), ("$k", ResetKind));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return (ResetState.Unknown, 0);
        var accountId = r.Long("account_id");
        if (r.Str("pair") != "reset") return (ResetState.Used, accountId);
        return (r.Long("expires_at") > UnixNow() ? ResetState.Open : ResetState.Expired, accountId);
    }

    /// <summary>Test control: makes the account's auth tokens (and optionally refresh tokens) expired. -1 for an unknown account.</summary>
    public Task<int> ExpireTokensAsync(string email, bool includeRefresh) => db.WriteAsync((c, tx) =>
    {
        var id = c.Scalar(tx, "SELECT id FROM accounts WHERE email = $email", ("$email", email));
        if (id == null) return -1;
        return c.Execute(tx, "UPDATE tokens SET expires_at = $past WHERE account_id = $id AND (kind = $auth OR ($refresh = 1 AND kind = $refreshKind))",
            ("$past", UnixNow() - 1), ("$id", (long)id), ("$auth", AuthKind), ("$refresh", includeRefresh ? 1 : 0), ("$refreshKind", RefreshKind));
    });

    /// <summary>Expires the auth tokens (and refresh tokens with <paramref name="includeRefresh"/>) of every account; the count of tokens changed.</summary>
    public Task<int> ExpireAllTokensAsync(bool includeRefresh) => db.WriteAsync((c, tx) =>
        c.Execute(tx, "UPDATE tokens SET expires_at = $past WHERE expires_at > $past AND (kind = $auth OR ($refresh = 1 AND kind = $refreshKind))",
            ("$past", UnixNow() - 1), ("$auth", AuthKind), ("$refresh", includeRefresh ? 1 : 0), ("$refreshKind", RefreshKind)));

    private static bool TryParsePassKey(string secret, out long id, out string rest)
    {
        id = 0;
        rest = "";
        var dot = secret.IndexOf('.');
        if (dot <= 0 || dot > 19) return false;
        if (!long.TryParse(secret.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out id)) return false;
        rest = secret[(dot + 1)..];
        return rest.Length > 0;
    }

    private string InsertPassKey(SqliteConnection c, SqliteTransaction tx, long accountId, string secret, byte[] salt, byte[] hash)
    {
        // The hash covers the secret; the row id in front of it only tells which row to check.
        c.Execute(tx, "INSERT INTO pass_keys (account_id, hash, salt, iterations, created_at) VALUES ($a, $h, $s, $i, $now)",
            ("$a", accountId), ("$h", hash), ("$s", salt), ("$i", options.PasswordHashIterations), ("$now", Now()));
        var id = (long)c.Scalar(tx, "SELECT last_insert_rowid()")!;
        c.Execute(tx, """
            DELETE FROM pass_keys WHERE account_id = $a AND id NOT IN
                (SELECT id FROM pass_keys WHERE account_id = $a ORDER BY id DESC LIMIT $keep)
            """, ("$a", accountId), ("$keep", MaxPassKeysPerAccount));
        return id.ToString(CultureInfo.InvariantCulture) + "." + secret;
    }

    private TokenPair IssueTokens(SqliteConnection c, SqliteTransaction tx, long accountId)
    {
        var now = UnixNow();
        // Reset tokens stay after their end, so their page can tell a used or expired link from one that never was.
        c.Execute(tx, "DELETE FROM tokens WHERE account_id = $a AND expires_at <= $now AND kind <> $reset", ("$a", accountId), ("$now", now), ("$reset", ResetKind));
        var pair = Secrets.NewToken();
        var auth = Secrets.NewToken();
        var refresh = Secrets.NewToken();
        const string insert = "INSERT INTO tokens (hash, account_id, kind, pair, expires_at) VALUES ($h, $a, $k, $p, $e)";
        c.Execute(tx, insert, ("$h", Secrets.TokenHash(auth)), ("$a", accountId), ("$k", AuthKind), ("$p", pair),
            ("$e", now + (long)options.TokenLifetime.TotalSeconds));
        c.Execute(tx, insert, ("$h", Secrets.TokenHash(refresh)), ("$a", accountId), ("$k", RefreshKind), ("$p", pair),
            ("$e", now + (long)options.RefreshTokenLifetime.TotalSeconds));
        return new TokenPair(auth, refresh);
    }

    private static Account? LoadAccount(SqliteConnection c, SqliteTransaction? tx, long id)
    {
        using var cmd = c.Command(tx, "SELECT * FROM accounts WHERE id = $id", ("$id", id));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new Account
        {
            Id = r.Long("id"),
            Email = r.Str("email"),
            Language = r.Str("language"),
            Locale = r.Str("locale"),
            Game = r.Str("game"),
            SdkVersion = r.Str("sdk_version"),
            TermsConfirmed = r.Int("terms_confirmed"),
            OnboardingCollectionId = r.Str("onboarding_collection_id"),
            IsGuest = r.Int("is_guest") == 1,
            HasPassword = !r.IsDBNull(r.GetOrdinal("password_hash")),
            CreatedAt = r.Str("created_at"),
        };
    }
}
