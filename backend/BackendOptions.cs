namespace Nubiro.Backend;

/// <summary>Settings of one backend instance.</summary>
public sealed class BackendOptions
{
    /// <summary>Listen address, e.g. "http://127.0.0.1:0" for a free port. Loopback only.</summary>
    public string Address { get; set; } = "http://127.0.0.1:5180";

    /// <summary>SQLite database file; a relative path is taken from the current directory.</summary>
    public string DatabasePath { get; set; } = "nubiro-backend.db";

    /// <summary>Folder holding the content files; empty means the "content" folder next to the assembly.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>
    /// Runs while the request pipeline is built, after the error handler and before routing and the endpoints: where
    /// the tests' own assembly adds its controls (tests/BackendTestMode). Null in the app, which carries no controls.
    /// </summary>
    public Action<Microsoft.AspNetCore.Builder.WebApplication>? AddToPipeline { get; set; }

    /// <summary>How long an auth token is accepted.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>How long a refresh token is accepted.</summary>
    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>PBKDF2 iterations for new password and pass-key hashes.</summary>
    public int PasswordHashIterations { get; set; } = 100_000;

    /// <summary>Account name the older API expects in its "Account" header. Empty refuses every older-API call.</summary>
    public string OlderApiAccount { get; set; } = "";

    /// <summary>Password the older API expects in its "Authorization" header. Empty refuses every older-API call.</summary>
    public string OlderApiPassword { get; set; } = "";

    /// <summary>Most players one account may hold.</summary>
    public int MaxPlayersPerAccount { get; set; } = 10;

    /// <summary>Largest request body accepted.</summary>
    public long MaxRequestBodyBytes { get; set; } = 64 * 1024;

    /// <summary>
    /// Counted login, registration and password-reset calls (both APIs) one client address may make per
    /// <see cref="CredentialWindow"/>; further calls get a 429 with Retry-After until the window ends. Every local caller
    /// shares the loopback address, so this is far above <see cref="CredentialAttemptsPerAccount"/>.
    /// A sign-in counts only when it fails; registration and password reset count every call.
    /// </summary>
    public int CredentialAttemptsPerAddress { get; set; } = 1000;

    /// <summary>Counted login, registration and password-reset calls naming one e-mail address per <see cref="CredentialWindow"/>.</summary>
    public int CredentialAttemptsPerAccount { get; set; } = 10;

    /// <summary>The window the credential-call limits count in.</summary>
    public TimeSpan CredentialWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Write warnings and errors of the web host to the console.</summary>
    public bool ConsoleLogging { get; set; }

    /// <summary>How long the link of a password-reset mail works; it works once.</summary>
    public TimeSpan PasswordResetLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>The SMTP server mails go out through. Without a host, mails go into <see cref="MailDropFolder"/>.</summary>
    public SmtpOptions Smtp { get; set; } = new();

    /// <summary>Where mails go when no SMTP host is set, one .eml file per mail; empty means "mail-drop" beside the database.</summary>
    public string? MailDropFolder { get; set; }
}

/// <summary>An SMTP server (settings "Backend:Smtp:*"). The password is never logged.</summary>
public sealed class SmtpOptions
{
    public string Host { get; set; } = "";
    public int Port { get; set; } = 587;
    public string User { get; set; } = "";
    public string Password { get; set; } = "";
    /// <summary>The sender, e.g. "Nubiro &lt;no-reply@example.org&gt;".</summary>
    public string From { get; set; } = "Nubiro <no-reply@nubiro.invalid>";
    /// <summary>"auto" (STARTTLS when the server offers it), "none", "starttls" or "ssl".</summary>
    public string Security { get; set; } = "auto";
}
