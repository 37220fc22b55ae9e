/*
 * Writes developer log lines to the engine log, tagged with level and time. A text line passes
 * only when its level number is at or below the runtime's threshold, which starts at Error and is
 * moved by SetLogLevel or set directly; exceptions and NubiroError records skip that test. The
 * DictToString helpers only return text and log nothing.
 */
using System.Collections;
using System.Globalization;
using Nubiro.Core;
using Nubiro.Engine;

namespace Nubiro.Sdk.Util;

/// <summary>
/// The numbers are an order that write compares, so a new level needs a value that fits its place
/// between gravest and most detailed.
/// </summary>
public enum NubiroLogType
{
    Error = 0,
    Warning = 1,
    Debug = 2,
    Verbose = 3,
}

/// <summary>The levelled developer log, filtered by the threshold of the current engine runtime.</summary>
public static class NubiroLog
{
    private sealed class Threshold { public volatile NubiroLogType Level = NubiroLogType.Error; }

    public static NubiroLogType CurrentLogLevel
    {
        get => EngineRuntime.Current.Local<Threshold>().Level;
        set => EngineRuntime.Current.Local<Threshold>().Level = value;
    }

    public static string quotes = "\"";
    public static string commaQuotes = ", \"";

    private static string Now() => WallClock.Now.ToString(CultureInfo.InvariantCulture);

    public static void write(string? text, NubiroLogType level)
    {
        // With the threshold at Warning (1), Debug (2) is dropped and Error (0) passes.
        if (level > CurrentLogLevel) return;
        // The text is an argument, not part of the format, so braces in a JSON body are not read
        // as placeholders.
        var line = string.Format(CultureInfo.InvariantCulture, "Nubiro SDK | {0} | {1} | {2} {3}",
            level.ToString(), Now(), text ?? "", Environment.NewLine);
        switch (level)
        {
            case NubiroLogType.Error: Log.Error(line); break;
            case NubiroLogType.Warning: Log.Warning(line); break;
            default: Log.Info(line); break;
        }
    }

    public static void write(Exception exception) => Log.Exception(exception);

    public static void write(NubiroError error)
    {
        var line = string.Format(CultureInfo.InvariantCulture, "NubiroError| {0} | {1} | {2} | {3}",
            Now(), error.ErrorMessage ?? "", error.ErrorDetails ?? "", error.ErrorStackTrace?.ToString() ?? "");
        Log.Error(line);
    }

    /// <summary>Sets the threshold from a level name; an empty name means Debug, an unknown one changes nothing.</summary>
    public static void SetLogLevel(string? name)
    {
        // Debug lets through more than the starting level, Error, so an empty name widens the log.
        if (string.IsNullOrEmpty(name)) { CurrentLogLevel = NubiroLogType.Debug; return; }
        switch (name.ToLowerInvariant())
        {
            case "error": CurrentLogLevel = NubiroLogType.Error; break;
            case "warning": CurrentLogLevel = NubiroLogType.Warning; break;
            case "debug": CurrentLogLevel = NubiroLogType.Debug; break;
            case "verbose": CurrentLogLevel = NubiroLogType.Verbose; break;
        }
    }

    /// <summary>{a=1,b=2}</summary>
    public static string DictToString(IDictionary<string, object?> map) =>
        "{" + string.Join(",", map.Select(kv => kv.Key + "=" + TextForm(kv.Value))) + "}";

    /// <summary>{ "a" = "1", "b" = "2" }</summary>
    public static string DictToString(IDictionary<string, string?> map) =>
        "{ " + quotes + string.Join(commaQuotes, map.Select(kv => kv.Key + quotes + " = " + quotes + kv.Value + quotes)) + " }";

    /// <summary>
    /// Numbers and dates use the invariant culture, so 1.5 stays 1.5 where the machine writes
    /// decimal commas; a null value gives {a=}.
    /// </summary>
    private static string TextForm(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
