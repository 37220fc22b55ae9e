namespace Nubiro.Backend.Infrastructure;

/// <summary>
/// The server's clock: real time, for what the backend stores and hands out (token and reset expiry, the records'
/// stamps, the statistics' weeks, the mail drop's file names, the throttle's windows). The backend reads the wall clock
/// here only.
/// </summary>
public static class ServerClock
{
#pragma warning disable RS0030 // a server's expiry and stamps need real time
    public static TimeProvider System => TimeProvider.System;
#pragma warning restore RS0030

    public static DateTimeOffset UtcNow => System.GetUtcNow();
}
