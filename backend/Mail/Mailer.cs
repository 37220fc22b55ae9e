using System.Threading.Channels;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Nubiro.Backend.Infrastructure;

namespace Nubiro.Backend.Mail;

/// <summary>
/// Sends the backend's mails one after another from a queue of its own, so a caller's reply never waits on the mail
/// server (and a reply for an address with an account takes as long as one without). Through SMTP (MailKit) when a
/// host is configured, else into the mail drop folder, one .eml file per mail. A mail that cannot be sent is logged
/// by its subject only: its text holds a secret link.
/// </summary>
internal sealed class Mailer : IAsyncDisposable
{
    private readonly BackendOptions _options;
    private readonly ILogger _logger;
    private readonly Channel<Func<Task<MimeMessage?>>> _queue = Channel.CreateBounded<Func<Task<MimeMessage?>>>(new BoundedChannelOptions(1000)
    {
        FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true,
    });
    private readonly Task _loop;

    public Mailer(BackendOptions options, string databasePath, ILogger logger)
    {
        _options = options;
        _logger = logger;
        if (string.IsNullOrWhiteSpace(options.Smtp.Host))
            DropFolder = Path.GetFullPath(string.IsNullOrWhiteSpace(options.MailDropFolder)
                ? Path.Combine(Path.GetDirectoryName(databasePath) ?? ".", "mail-drop")
                : options.MailDropFolder);
        _loop = Task.Run(Loop);
    }

    /// <summary>Where mails go when no SMTP server is configured; null when they go out through SMTP.</summary>
    public string? DropFolder { get; }

    /// <summary>Where mails go, for the start-up line: the drop folder, or the SMTP server.</summary>
    public string Destination => DropFolder != null
        ? "mail drop folder " + DropFolder
        : $"SMTP server {_options.Smtp.Host}:{_options.Smtp.Port}";

    public MailboxAddress From => MailboxAddress.TryParse(_options.Smtp.From, out var from) ? from : new MailboxAddress("Nubiro", "no-reply@nubiro.invalid");

    /// <summary>
    /// Queues the making and sending of a mail (<paramref name="make"/> gives null when there is nothing to send);
    /// false when the queue is full (the mail is dropped).
    /// </summary>
    public bool Enqueue(Func<Task<MimeMessage?>> make) => _queue.Writer.TryWrite(make);

    private async Task Loop()
    {
        await foreach (var make in _queue.Reader.ReadAllAsync())
        {
            MimeMessage? message = null;
            try
            {
                message = await make();
                if (message == null) continue;
                if (DropFolder != null) await Drop(message);
                else await SendSmtp(message);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The exception's own text may quote the server's answer; the mail's text is never in it.
                _logger.LogWarning("Mail '{Subject}' could not be sent: {Kind}", message?.Subject ?? "", e.GetType().Name);
            }
        }
    }

    private async Task SendSmtp(MimeMessage message)
    {
        var smtp = _options.Smtp;
        using var client = new SmtpClient();
        client.Timeout = 30_000;
        var security = smtp.Security.ToLowerInvariant() switch
        {
            "none" => SecureSocketOptions.None,
            "ssl" or "tls" => SecureSocketOptions.SslOnConnect,
            "starttls" => SecureSocketOptions.StartTls,
            _ => SecureSocketOptions.Auto,
        };
        await client.ConnectAsync(smtp.Host, smtp.Port, security);
        if (!string.IsNullOrEmpty(smtp.User)) await client.AuthenticateAsync(smtp.User, smtp.Password);
        await client.SendAsync(message);
        await client.DisconnectAsync(quit: true);
    }

    /// <summary>Writes the mail under a temporary name and renames it, so a reader never sees half a mail; user-only.</summary>
    private async Task Drop(MimeMessage message)
    {
        var folder = DropFolder!;
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var name = ServerClock.UtcNow.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        var temp = Path.Combine(folder, "." + name + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using (var file = new FileStream(temp, options))
        {
            await message.WriteToAsync(file);
            await file.FlushAsync();
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, Path.Combine(folder, name + ".eml"));
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        // Mails already queued are sent before the backend stops, within a bound.
        await Task.WhenAny(_loop, Task.Delay(TimeSpan.FromSeconds(30)));
    }
}
