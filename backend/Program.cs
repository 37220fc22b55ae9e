/*
 * Runs the backend as a standalone process. Main layers the settings from three sources, copies
 * them into a BackendOptions and hands that to BackendServer.StartAsync. With the server up, it
 * prints the addresses and waits until SIGINT or SIGTERM cancels a token, then disposes the
 * server. The exit code is 0 after such a stop and 2 when start-up ends in an ArgumentException or
 * InvalidOperationException.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;

namespace Nubiro.Backend;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        // Later sources win: the command line over the environment, the environment over the file.
        // The file is looked up beside the program, not in the working directory.
        // NUBIRO_Backend__Address and --Backend:Address both set Backend:Address.
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("NUBIRO_")
            .AddCommandLine(args)
            .Build();

        var section = config.GetSection("Backend");
        var options = new BackendOptions { ConsoleLogging = true };
        // An empty text counts as unset, so the default in BackendOptions stays.
        options.Address = section["Address"] is { Length: > 0 } a ? a : options.Address;
        options.DatabasePath = section["DatabasePath"] is { Length: > 0 } d ? d : options.DatabasePath;
        options.ContentRoot = section["ContentRoot"] is { Length: > 0 } c ? c : null;
        options.OlderApiAccount = section["OlderApiAccount"] ?? "";
        options.OlderApiPassword = section["OlderApiPassword"] ?? "";
        // A missing, malformed, overflowing, zero or negative number leaves the default in place:
        // "0" and "abc" both change nothing. The numeric settings below follow the same rule.
        if (int.TryParse(section["TokenLifetimeMinutes"], out var minutes) && minutes > 0)
            options.TokenLifetime = TimeSpan.FromMinutes(minutes);
        if (int.TryParse(section["RefreshTokenLifetimeDays"], out var days) && days > 0)
            options.RefreshTokenLifetime = TimeSpan.FromDays(days);
        if (int.TryParse(section["PasswordHashIterations"], out var iterations) && iterations > 0)
            options.PasswordHashIterations = iterations;

        if (int.TryParse(section["CredentialAttemptsPerAddress"], out var perAddress) && perAddress > 0)
            options.CredentialAttemptsPerAddress = perAddress;
        if (int.TryParse(section["CredentialAttemptsPerAccount"], out var perAccount) && perAccount > 0)
            options.CredentialAttemptsPerAccount = perAccount;
        if (int.TryParse(section["CredentialWindowSeconds"], out var windowSeconds) && windowSeconds > 0)
            options.CredentialWindow = TimeSpan.FromSeconds(windowSeconds);

        if (int.TryParse(section["PasswordResetMinutes"], out var resetMinutes) && resetMinutes > 0)
            options.PasswordResetLifetime = TimeSpan.FromMinutes(resetMinutes);
        var smtp = section.GetSection("Smtp");
        // A blank host makes the Mailer write to its drop folder instead of using SMTP.
        options.Smtp.Host = smtp["Host"] ?? "";
        if (int.TryParse(smtp["Port"], out var smtpPort) && smtpPort is > 0 and < 65536) options.Smtp.Port = smtpPort;
        options.Smtp.User = smtp["User"] ?? "";
        options.Smtp.Password = smtp["Password"] ?? "";
        if (smtp["From"] is { Length: > 0 } from) options.Smtp.From = from;
        if (smtp["Security"] is { Length: > 0 } security) options.Smtp.Security = security;
        // With null the Mailer falls back to "mail-drop" in the database's folder.
        options.MailDropFolder = section["MailDropFolder"] is { Length: > 0 } drop ? drop : null;

        BackendServer server;
        try
        {
            server = await BackendServer.StartAsync(options);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
#pragma warning disable RS0030 // the standalone backend's reply to the terminal that started it (it has no log of its own)
            Console.Error.WriteLine("Nubiro backend: " + e.Message);
#pragma warning restore RS0030
            return 2;
        }

#pragma warning disable RS0030 // the standalone backend's start-up lines for the terminal that started it
        Console.WriteLine("Nubiro backend listening on " + server.BaseAddress);
        Console.WriteLine("Current API base: " + server.ApiBaseAddress);
        Console.WriteLine("Mail goes to the " + server.MailDestination);
#pragma warning restore RS0030
        using var stop = new CancellationTokenSource();
        // Cancel = true holds back the signal's default action, which would end the process before
        // the server is disposed.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        // The endless delay ends only through cancellation, so this exception is the normal way on
        // to the shutdown.
        try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
        await server.DisposeAsync();
        return 0;
    }
}
