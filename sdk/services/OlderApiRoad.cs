using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.Util;

namespace Nubiro.Sdk.BusinessLogicLayer;

/// <summary>Shared steps of the older API's operation routines: reply decoding, messages, failure details, device texts.</summary>
public static class OlderApiRoad
{
    public const string NoConnection = "Please check your internet connection.";

    /// <summary>The transfer's error text ("" when the request completed with a status below 400).</summary>
    public static string TransportError(HttpOperation op) =>
        op.IsHttpError || op.IsNetworkError ? (op.Error.Length > 0 ? op.Error : "request failed") : "";

    public static bool HasTransportError(HttpOperation op) => op.IsHttpError || op.IsNetworkError;

    /// <summary>The reply text ("" without a reply).</summary>
    public static string ReplyText(HttpOperation op)
    {
        try { return op.Text ?? ""; }
        catch (Exception) { return ""; }
    }

    /// <summary>The decoded reply when it is a table, else null.</summary>
    public static Hashtable? Table(string text) => OlderJson.Decode(text) as Hashtable;

    /// <summary>
    /// The text of an id in a reply: a text or a number. A table, a list, a boolean or null is no id, so a reply
    /// that carries one is treated as a failed reply rather than stored as an id.
    /// </summary>
    public static bool TryIdText(object? value, out string text)
    {
        text = value is string or long or double ? OlderJson.Text(value) : "";
        return value is string or long or double;
    }

    /// <summary>The table's non-empty "message" text, or null.</summary>
    public static string? Message(Hashtable? table) =>
        table?["message"] is { } m && OlderJson.Text(m) is { Length: > 0 } text ? text : null;

    /// <summary>{"www.text": reply text, "www.error": transport error}, double quotes turned into single quotes.</summary>
    public static Hashtable Details(string? replyText, string? error) => new()
    {
        ["www.text"] = string.IsNullOrEmpty(replyText) ? "rawresult.text is null" : replyText.Replace('"', '\''),
        ["www.error"] = string.IsNullOrEmpty(error) ? "rearesult.error is null" : error.Replace('"', '\''),
    };

    public static Hashtable Details(HttpOperation op) => Details(ReplyText(op), TransportError(op));

    public static bool Online() => PlatformServices.Device.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>The older API's "language" value: the code of the device's system language.</summary>
    public static string DeviceLanguageCode() => Constants.GetLanguage(PlatformServices.Device.SystemLanguage.ToString());

    /// <summary>The local offset from UTC in whole hours (halves to the even neighbour), as decimal text.</summary>
    public static string TimeZoneHours() =>
        Math.Round(TimeZoneInfo.Local.GetUtcOffset(WallClock.Now).TotalHours, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    public static string OperatingSystemText() => RuntimeInformation.OSDescription;

    public static string DeviceModelText() => "Desktop " + RuntimeInformation.OSArchitecture.ToString();

    /// <summary>Logs a reply at level Debug with its secrets hidden.</summary>
    public static void LogReply(string text) => NubiroLog.write(LogSafety.ForLog(text), NubiroLogType.Debug);
}
