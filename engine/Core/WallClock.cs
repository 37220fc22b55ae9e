namespace Nubiro.Engine;

/// <summary>
/// The device's date and time, for what a person reads or a server is told: a log line's time, the time zone, a
/// date in a request, a day's rule. Shipped code reads the wall clock here only; game time, tweens and waits follow
/// the frame clock (<see cref="Time"/>), which the host drives and the headless host fakes.
/// </summary>
public static class WallClock
{
#pragma warning disable RS0030 // the one place the app reads the wall clock
    public static DateTime Now => DateTime.Now;
    public static DateTime UtcNow => DateTime.UtcNow;
    public static DateTime Today => DateTime.Today;
#pragma warning restore RS0030
}
