using System.Text;

namespace Nubiro.Engine.Platform;

/// <summary>
/// An HTTP request that has not been sent: method, absolute address, headers in the order they were set, body.
/// Header names compare without regard to letter case when a header is replaced; on the wire they keep the
/// spelling and order given here (content headers such as Content-Type follow the other headers).
/// </summary>
public sealed class UnsentRequest
{
    public UnsentRequest(string method, string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(url);
        Method = method;
        Url = url;
    }

    public static UnsentRequest Get(string url) => new("GET", url);
    public static UnsentRequest Post(string url, string? body = null) => new("POST", url) { BodyText = body };
    public static UnsentRequest Put(string url, string? body = null) => new("PUT", url) { BodyText = body };

    public string Method { get; set; }
    public string Url { get; set; }

    /// <summary>The request headers in sending order.</summary>
    public List<KeyValuePair<string, string>> Headers { get; } = [];

    /// <summary>The raw body, or null for none.</summary>
    public byte[]? Body { get; set; }

    /// <summary>The body as UTF-8 text (null for none).</summary>
    public string? BodyText
    {
        get => Body is null ? null : Encoding.UTF8.GetString(Body);
        set => Body = value is null ? null : Encoding.UTF8.GetBytes(value);
    }

    /// <summary>The "Content-Type" header (null when not set).</summary>
    public string? ContentType
    {
        get => GetRequestHeader("Content-Type");
        set
        {
            if (value is null) RemoveRequestHeader("Content-Type");
            else SetRequestHeader("Content-Type", value);
        }
    }

    /// <summary>Sets a header: replaces the value of an earlier header of that name in its place, else appends it.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        for (var i = 0; i < Headers.Count; i++)
        {
            if (string.Equals(Headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                Headers[i] = new KeyValuePair<string, string>(Headers[i].Key, value);
                return;
            }
        }
        Headers.Add(new KeyValuePair<string, string>(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var h in Headers)
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        return null;
    }

    public bool RemoveRequestHeader(string name) =>
        Headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) > 0;
}
