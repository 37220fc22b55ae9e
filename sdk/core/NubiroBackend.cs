/*
 * Builds HTTP requests for two APIs. The current API's methods log the request with its secrets
 * masked and return it unsent, so the caller has to start it; the older API's Query encodes a
 * table, adds the stored credentials and sends at once. Settings sit in per-runtime holders and
 * are empty text until set. The stored addresses are not joined to the url here, so callers pass a
 * complete one.
 */
using System.Collections;
using System.Text;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.Util;

namespace Nubiro.Core;

/// <summary>Builds the unsent requests of the current API.</summary>
public static class NubiroBackend
{
    private sealed class Address { public volatile string Value = ""; }

    /// <summary>Base address of the current API, set once per runtime by the setup service at boot.</summary>
    public static string NubiroBackendAddress
    {
        get => EngineRuntime.Current.Local<Address>().Value;
        set => EngineRuntime.Current.Local<Address>().Value = value ?? "";
    }

    public static UnsentRequest QueryPost(string url, string bodyData, bool isContentTypeReq, IEnumerable<KeyValuePair<string, string>>? headers) =>
        QueryWithBody("POST", url, bodyData, isContentTypeReq, headers);

    public static UnsentRequest QueryPut(string url, string bodyData, bool isContentTypeReq, IEnumerable<KeyValuePair<string, string>>? headers) =>
        QueryWithBody("PUT", url, bodyData, isContentTypeReq, headers);

    private static UnsentRequest QueryWithBody(string method, string url, string bodyData, bool isContentTypeReq, IEnumerable<KeyValuePair<string, string>>? headers)
    {
        // Only the logged copy is masked: {"password":"x","grade":3} is logged as
        // {"password":"***","grade":3} while bodyData itself is sent. Null means the body is not
        // JSON, and then the url is logged alone.
        var masked = LogSafety.MaskBody(bodyData);
        Log.Info(masked is null ? url : url + " " + masked);
        LogHeaders(headers);
        var request = new UnsentRequest(method, url) { Body = Encoding.UTF8.GetBytes(bodyData ?? "") };
        if (isContentTypeReq) request.SetRequestHeader("Content-Type", "application/json");
        // This is a second pass after LogHeaders, so the sequence must give the same pairs each
        // time it is enumerated.
        if (headers is not null)
            foreach (var h in headers) request.SetRequestHeader(h.Key, h.Value);
        return request;
    }

    public static UnsentRequest QueryGet(string url, bool isContentTypeReq, IEnumerable<KeyValuePair<string, string>>? headers)
    {
        _ = isContentTypeReq;
        Log.Info(url);
        LogHeaders(headers);
        var request = new UnsentRequest("GET", url);
        if (headers is not null)
            foreach (var h in headers) request.SetRequestHeader(h.Key, h.Value);
        // Set whatever isContentTypeReq says, and after the caller's headers, where QueryWithBody
        // sets it before them.
        request.SetRequestHeader("Content-Type", "application/json");
        return request;
    }

    private static void LogHeaders(IEnumerable<KeyValuePair<string, string>>? headers)
    {
        if (headers is null) return;
        foreach (var h in headers)
            Log.Info(LogSafety.HeaderLine(h.Key, h.Value));
    }
}

/// <summary>The older API's settings (one set per engine runtime) and request starter.</summary>
public static class Backend
{
    private sealed class Settings
    {
        /// <summary>
        /// Volatile shows a new value to other threads, but each field stands alone: a request
        /// built between setting Account and Password pairs new with old.
        /// </summary>
        public volatile string Address = "";
        public volatile string GameName = "";
        public volatile string Account = "";
        public volatile string Password = "";
    }

    private static Settings Of => EngineRuntime.Current.Local<Settings>();

    public static string NubiroBackendAddress { get => Of.Address; set => Of.Address = value ?? ""; }
    public static string NubiroGameName { get => Of.GameName; set => Of.GameName = value ?? ""; }
    public static string NubiroAccount { get => Of.Account; set => Of.Account = value ?? ""; }
    public static string NubiroPassword { get => Of.Password; set => Of.Password = value ?? ""; }

    /// <summary>Builds and starts an older-API request; the caller's routine waits on it.</summary>
    public static HttpOperation Query(string url, Hashtable? requestBody, bool post)
    {
        Log.Error("GetConnectivity 5");
        // A value with no JSON form, such as NaN or nesting deeper than 32, makes Encode return
        // null, and the whole body becomes {}.
        var json = TableJson.Encode(requestBody ?? new Hashtable()) ?? "{}";
        // A key counts when its name contains password, token, passkey or email in any case, so a
        // table with the key playerEmail is logged as its url alone.
        var hasPassword = requestBody is not null && requestBody.Keys.Cast<object>().Any(k => LogSafety.IsSecretName(k?.ToString()));
        if (hasPassword)
        {
            NubiroLog.write(url, NubiroLogType.Debug);
            Log.Error("GetConnectivity 5  ");
        }
        else
        {
            NubiroLog.write(url + " " + json, NubiroLogType.Debug);
            Log.Error("GetConnectivity 5  " + json);
        }
        var request = new UnsentRequest(post ? "POST" : "GET", url);
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("Authorization", NubiroPassword);
        request.SetRequestHeader("Account", NubiroAccount);
        // For a GET the table is still encoded above, but no body is attached.
        if (post) request.Body = Encoding.UTF8.GetBytes(json);
        return PlatformServices.Http.Send(request);
    }
}
