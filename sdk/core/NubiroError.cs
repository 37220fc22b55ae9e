using System.Collections;
using System.Diagnostics;

namespace Nubiro.Core;

/// <summary>The kit's error record and its one event, read by the error view.</summary>
public class NubiroError
{
    public delegate void NubiroErrorHandler(NubiroError error);

    private sealed class Subscribers
    {
        public readonly object Gate = new();
        public NubiroErrorHandler? Handlers;
    }

    private static Subscribers Of => Engine.EngineRuntime.Current.Local<Subscribers>();

    /// <summary>Raised synchronously on the caller's thread for every error meant for the user (of the current runtime).</summary>
    public static event NubiroErrorHandler? NubiroErrorEvent
    {
        add { var s = Of; lock (s.Gate) s.Handlers += value; }
        remove { var s = Of; lock (s.Gate) s.Handlers -= value; }
    }

    public string? ErrorMessage { get; set; }
    public string? ErrorDetails { get; set; }
    public StackTrace? ErrorStackTrace { get; set; }
    public bool IsError;

    public NubiroError(string? message, string? details, StackTrace? trace, bool isError)
    {
        ErrorMessage = message;
        ErrorDetails = details;
        ErrorStackTrace = trace;
        IsError = isError;
    }

    /// <summary>Hands a new record to the subscribers, if any. Never logs and never throws of its own.</summary>
    public static void ThrowNubiroError(string? message, string? details, StackTrace? trace, bool isError)
    {
        var error = new NubiroError(message, details, trace, isError);
        var s = Of;
        NubiroErrorHandler? handlers;
        lock (s.Gate) handlers = s.Handlers;
        handlers?.Invoke(error);
    }

    /// <summary>The same with details made from a table.</summary>
    public static void ThrowNubiroError(string? message, IDictionary? detailsTable, StackTrace? trace, bool isError) =>
        ThrowNubiroError(message, DetailsFromTable(detailsTable), trace, isError);

    internal static string? DetailsFromTable(IDictionary? table)
    {
        if (table is null) return "Hashtable is null.";
        try
        {
            return TableJson.Encode(table);
        }
        catch (Exception)
        {
            var text = "";
            foreach (DictionaryEntry entry in table)
                text += entry.Key + ": " + (entry.Value?.ToString() ?? "") + ". ";
            return text;
        }
    }
}
