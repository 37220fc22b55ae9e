namespace Nubiro.Sdk.Util;

public static class DateExtension
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Seconds from 1970-01-01 00:00:00 by plain difference of the clock readings (no zone conversion).</summary>
    public static double ToUnixTimestamp(this DateTime dateTime) =>
        (DateTime.SpecifyKind(dateTime, DateTimeKind.Unspecified) - Epoch).TotalSeconds;

    public static DateTime ConvertUnixtimeToDatetime(double unixtime) =>
        Epoch.AddMilliseconds(Math.Round(unixtime * 1000.0, MidpointRounding.AwayFromZero));
}
