using System.Text;

namespace Nubiro.Engine.Platform;

/// <summary>
/// A request in flight. Every result field is written before <see cref="IsDone"/> turns true, so a reader that saw
/// IsDone sees the whole result. <see cref="ResponseCode"/> is 0 when no reply arrived.
/// </summary>
public sealed class HttpOperation : IAsyncOperation
{
    private static readonly IReadOnlyList<KeyValuePair<string, string>> NoHeaders = [];
    private volatile bool _isDone;
    private int _responseCode;
    private bool _isNetworkError;
    private string _error = "";
    private byte[] _bytes = [];
    private IReadOnlyList<KeyValuePair<string, string>> _headers = NoHeaders;
    private string? _text;

    internal HttpOperation(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }

    public bool IsDone => _isDone;
    public float Progress => _isDone ? 1f : 0f;

    /// <summary>The HTTP status of the reply; 0 when none arrived.</summary>
    public int ResponseCode => _isDone ? _responseCode : 0;

    /// <summary>A reply arrived with status 400 or more.</summary>
    public bool IsHttpError => _isDone && !_isNetworkError && _responseCode >= 400;

    /// <summary>No complete reply arrived (no connection, a reset, an unreadable reply, an invalid request).</summary>
    public bool IsNetworkError => _isDone && _isNetworkError;

    /// <summary>Empty on success; the status line on an HTTP error; the failure's message on a network error.</summary>
    public string Error => _isDone ? _error : "";

    /// <summary>The reply body (empty until done or without a reply).</summary>
    public byte[] Bytes => _isDone ? _bytes : [];

    /// <summary>The reply body as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string Text
    {
        get
        {
            if (!_isDone) return "";
            return _text ??= FileStorage.DecodeUtf8(_bytes);
        }
    }

    /// <summary>The reply headers in the order received, names as received (the runtime spells well-known names its own way).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> GetResponseHeaders() => _isDone ? _headers : NoHeaders;

    /// <summary>The value of the reply header of exactly this name (case-sensitive), or null.</summary>
    public string? GetResponseHeader(string name)
    {
        foreach (var h in GetResponseHeaders())
            if (string.Equals(h.Key, name, StringComparison.Ordinal)) return h.Value;
        return null;
    }

    internal void Complete(int code, List<KeyValuePair<string, string>> headers, byte[] bytes, string error)
    {
        _responseCode = code;
        _headers = headers;
        _bytes = bytes;
        _error = error;
        _isNetworkError = false;
        Finish();
    }

    internal void Fail(int code, string error)
    {
        _responseCode = code;
        _error = error;
        _isNetworkError = true;
        Finish();
    }

    // The one way to learn that the request finished is IsDone: a routine yields the operation, others poll.
    private void Finish() => _isDone = true; // volatile write: publishes the fields above
}
