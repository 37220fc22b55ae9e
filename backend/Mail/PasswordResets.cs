using MimeKit;
using Nubiro.Backend.Data;

namespace Nubiro.Backend.Mail;

/// <summary>
/// "Forgot password?": a reset asked for an e-mail with a registered account gets a single-use, expiring link to the
/// backend's own page (/pages/reset) in a mail; one without an account gets nothing. The caller's reply is the same
/// either way and does not wait for the mail.
/// </summary>
internal sealed class PasswordResets(AccountStore accounts, Mailer mailer, BackendOptions options)
{
    public const string PagePath = "/pages/reset";

    /// <summary>The backend's own address (the bound one, never the caller's Host header), set once it listens.</summary>
    public Uri? BaseAddress { get; set; }

    public void Request(string email) => mailer.Enqueue(async () =>
    {
        if (BaseAddress == null || await accounts.CreateResetAsync(email) is not { } reset) return null;
        var link = new Uri(BaseAddress, PagePath.TrimStart('/') + "?token=" + Uri.EscapeDataString(reset.Token)).ToString();
        var minutes = (int)Math.Round(options.PasswordResetLifetime.TotalMinutes);
        var message = new MimeMessage();
        message.From.Add(mailer.From);
        message.To.Add(MailboxAddress.Parse(reset.Account.Email));
        message.Subject = "Set a new Nubiro password";
        message.Body = new TextPart("plain")
        {
            Text = $"""
                Hello,

                Someone asked to set a new password for the Nubiro account of this address.
                To choose a new password, open this link within {minutes} minutes:

                {link}

                The link works once. If you did not ask for this, you can ignore this mail; your password stays as it is.

                Nubiro
                """,
        };
        return message;
    });
}
