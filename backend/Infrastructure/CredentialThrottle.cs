using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Nubiro.Backend.Content;

namespace Nubiro.Backend.Infrastructure;

/// <summary>
/// Throttles the calls that check or set a password (login, registration, password reset, on both APIs).
/// Failed attempts are counted per account (the e-mail of the body) and, apart from that, per client address, each
/// in a fixed window that starts with its first counted attempt; past either bound a call is refused with a 429,
/// Retry-After (the seconds left of the window that refuses it) and the usual error body.
/// <para>
/// A sign-in counts only when it fails; registration and password reset count every call (each makes an account or
/// sends a mail). A refused call is not counted, so a flood against one account stops at that account's bound and
/// adds no more than that to its address. Every caller of a local backend shares one address, so the address bound is
/// far higher than the account's: it stops one process trying many accounts, not the families signing in beside it.
/// </para>
/// Every other call passes untouched.
/// </summary>
internal sealed class CredentialThrottle
{
    /// <summary>Endpoint metadata: the endpoint is throttled.</summary>
    public sealed class Marker
    {
        public static readonly Marker Instance = new(countsSuccess: true);
        public static readonly Marker FailuresOnly = new(countsSuccess: false);

        private Marker(bool countsSuccess) => CountsSuccess = countsSuccess;

        /// <summary>False for a sign-in: only a failed one counts.</summary>
        public bool CountsSuccess { get; }
    }

    private sealed class Window
    {
        public long StartTicks;
        public int Count;
    }

    private readonly ConcurrentDictionary<string, Window> _addresses = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Window> _accounts = new(StringComparer.Ordinal);
    private readonly int _perAddress;
    private readonly int _perAccount;
    private readonly TimeSpan _window;
    private readonly TimeProvider _clock;
    private long _lastSweep;

    public CredentialThrottle(BackendOptions options, TimeProvider? clock = null)
    {
        _perAddress = Math.Max(1, options.CredentialAttemptsPerAddress);
        _perAccount = Math.Max(1, options.CredentialAttemptsPerAccount);
        _window = options.CredentialWindow > TimeSpan.Zero ? options.CredentialWindow : TimeSpan.FromMinutes(1);
        _clock = clock ?? ServerClock.System;
        _lastSweep = _clock.GetTimestamp();
    }

    /// <summary>
    /// Takes an attempt from the address's and the account's window, or tells how long the caller must wait when either
    /// is past its bound (then nothing is taken). Check and count are one step per window, so calls at once never get
    /// past a bound together.
    /// </summary>
    public TimeSpan? TryEnter(string address, string? account)
    {
        var now = _clock.GetTimestamp();
        Sweep(now);
        var addressWindow = _addresses.GetOrAdd(address, _ => new Window { StartTicks = now });
        if (Take(addressWindow, _perAddress, now) is { } wait) return wait;
        if (account == null) return null;
        if (Take(_accounts.GetOrAdd(account, _ => new Window { StartTicks = now }), _perAccount, now) is { } forAccount)
        {
            Give(addressWindow, now);
            return forAccount;
        }
        return null;
    }

    /// <summary>Gives back an attempt taken by <see cref="TryEnter"/> (a sign-in that succeeded).</summary>
    public void Release(string address, string? account)
    {
        var now = _clock.GetTimestamp();
        if (_addresses.TryGetValue(address, out var a)) Give(a, now);
        if (account != null && _accounts.TryGetValue(account, out var b)) Give(b, now);
    }

    /// <summary>Counts one attempt in the window (a new window when the last has ended); the time left when it is full.</summary>
    private TimeSpan? Take(Window w, int bound, long now)
    {
        lock (w)
        {
            var elapsed = _clock.GetElapsedTime(w.StartTicks, now);
            if (elapsed >= _window)
            {
                w.StartTicks = now;
                w.Count = 0;
                elapsed = TimeSpan.Zero;
            }
            if (w.Count >= bound) return _window - elapsed;
            w.Count++;
            return null;
        }
    }

    private void Give(Window w, long now)
    {
        lock (w)
            if (_clock.GetElapsedTime(w.StartTicks, now) < _window && w.Count > 0) w.Count--;
    }

    /// <summary>Now and then drops the windows that have ended, so the tables hold only the accounts of the last window.</summary>
    private void Sweep(long now)
    {
        var last = Interlocked.Read(ref _lastSweep);
        if (_clock.GetElapsedTime(last, now) < _window || Interlocked.CompareExchange(ref _lastSweep, now, last) != last) return;
        foreach (var windows in new[] { _addresses, _accounts })
            foreach (var (key, w) in windows)
            {
                bool ended;
                lock (w) ended = _clock.GetElapsedTime(w.StartTicks, now) >= _window;
                if (ended) windows.TryRemove(new KeyValuePair<string, Window>(key, w));
            }
    }

    /// <summary>
    /// Before a throttled endpoint: notes the account the body names ("email", lower case; the body is rewound for the
    /// endpoint), refuses the call when the address or the account is past its bound, and afterwards counts the call
    /// as its endpoint's marker says. A body that is no JSON object names no account; the endpoint refuses it as always.
    /// </summary>
    public sealed class Gate(RequestDelegate next, CredentialThrottle throttle)
    {
        public async Task InvokeAsync(HttpContext context)
        {
            var marker = context.GetEndpoint()?.Metadata.GetMetadata<Marker>();
            if (marker == null)
            {
                await next(context);
                return;
            }
            context.Request.EnableBuffering();
            var account = await ReadAccount(context.Request);
            context.Request.Body.Position = 0;
            var address = context.Connection.RemoteIpAddress?.ToString() ?? "-";

            if (throttle.TryEnter(address, account) is { } wait)
            {
                await Refuse(context.Response, wait);
                return;
            }
            var failed = true;
            try
            {
                await next(context);
                failed = context.Response.StatusCode >= 400;
            }
            finally
            {
                // An endpoint's refusal (ApiError) passes through here on its way to the error middleware: a failure.
                if (!failed && !marker.CountsSuccess) throttle.Release(address, account);
            }
        }

        private static async Task Refuse(HttpResponse response, TimeSpan wait)
        {
            var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
            response.StatusCode = StatusCodes.Status429TooManyRequests;
            response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            response.ContentType = "application/json; charset=utf-8";
            var english = $"Too many attempts. Please try again in {seconds} seconds.";
            var message = english;
            if (response.HttpContext.RequestServices.GetService(typeof(ContentStore)) is ContentStore content)
                message = content.Message("too-many-attempts", content.TextLanguage(response.HttpContext.Request.Query["l"]), english)
                    .Replace("{seconds}", seconds.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            await response.WriteAsync(JsonSerializer.Serialize(Reply.ErrorBody.Of(message), Reply.Options), response.HttpContext.RequestAborted);
        }

        private static async Task<string?> ReadAccount(HttpRequest request)
        {
            try
            {
                // The body is read the one way every endpoint reads it, so text that is not valid UTF-8 names no account.
                var body = JsonBody.Parse(await JsonBody.ReadBytesAsync(request), lenient: true);
                var text = body.Text("email", maxLength: int.MaxValue, anyCharacters: true)?.Trim();
                return string.IsNullOrEmpty(text) || text.Length > 256 ? null : text.ToLowerInvariant();
            }
            catch (ApiError)
            {
                return null;
            }
        }
    }
}

internal static class CredentialThrottleExtensions
{
    /// <summary>Marks the endpoint as a credential call; every call counts against the throttle.</summary>
    public static TBuilder Throttled<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(CredentialThrottle.Marker.Instance);

    /// <summary>Marks the endpoint as a sign-in: only a failed one counts against the throttle.</summary>
    public static TBuilder ThrottledWhenFailed<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(CredentialThrottle.Marker.FailuresOnly);
}
